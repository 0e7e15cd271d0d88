namespace Skyhop.Engine;

/// <summary>A component's places in the update, fixed-update and late-update lists, kept inside the component.</summary>
[System.Runtime.CompilerServices.InlineArray(3)]
internal struct CallbackSlots
{
    int _first;
}
