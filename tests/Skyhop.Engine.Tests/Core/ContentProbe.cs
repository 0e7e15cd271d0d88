/*
 * Serves as the target for JSON in the content tests, which refer to its fields and to Bump by
 * name, so a rename here breaks those templates.
 */
using System.Numerics;
using Skyhop.Engine.Content;

namespace Skyhop.Engine.Tests.Core;

/// <summary>A component with one field of each kind content sets.</summary>
public class ContentProbe : Component
{
    public int count;
    public float speed;
    public string label = "";
    public Vector2 size;
    public GameObject? target;
    public Transform? anchor;
    public Template? spawn;
    public EventHook onPing = new();
    public List<EventHook> hooks = new();
    public EventHook[] hookArray = [];

    public void Bump(int by) => count += by;
}
