namespace Skyhop.Game;

/// <summary>The options that show or hide parts of the interface.</summary>
public enum OptionFlag { ShowFps = 0, TouchControls = 1 }
