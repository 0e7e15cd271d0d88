using System.Numerics;
using Skyhop.Engine;
using Skyhop.Engine.UI;

namespace Skyhop.Game;

/// <summary>
/// Sets a panel's anchors from four fractions of its parent, with an optional uniform inset, so the panel
/// keeps its proportions on screens of any shape; a mirror mode per axis keeps it symmetrical. It acts
/// only when one of its properties is written (scene data writes the properties, so a panel is anchored as
/// it loads). <see cref="Reset"/> and <see cref="OnValidate"/> are the editing steps of a scene editor.
/// </summary>
public sealed class AdaptiveUI : Component
{
    RectTransform? _rect;
    /// <summary>While editing: true writes the fields to the rectangle, false reads the rectangle back.</summary>
    public bool edit;
    public bool _symmetricalXMode;
    public bool _symmetricalYMode;
    public float _xAnchorMin = 0f;
    public float _xAnchorMax = 1f;
    public float _yAnchorMin = 0f;
    public float _yAnchorMax = 1f;
    /// <summary>Inset control: the panel is inset by its square in canvas units on every side; exactly -1 means no inset.</summary>
    public float _margin = -1f;

    public RectTransform? rect => _rect ??= GetComponent<RectTransform>();

    public bool symmetricalXMode { get => _symmetricalXMode; set { _symmetricalXMode = value; CheckAndSet(); } }
    public bool symmetricalYMode { get => _symmetricalYMode; set { _symmetricalYMode = value; CheckAndSet(); } }
    public float xAnchorMin { get => _xAnchorMin; set { _xAnchorMin = value; CheckAndSet(); } }
    public float xAnchorMax { get => _xAnchorMax; set { _xAnchorMax = value; CheckAndSet(); } }
    public float yAnchorMin { get => _yAnchorMin; set { _yAnchorMin = value; CheckAndSet(); } }
    public float yAnchorMax { get => _yAnchorMax; set { _yAnchorMax = value; CheckAndSet(); } }
    public float margin { get => _margin; set { _margin = value; CheckAndSet(); } }

    /// <summary>The same as writing <see cref="margin"/>; for binding in scene data.</summary>
    public void SetMargin(float f) => margin = f;

    /// <summary>Applies the mirror modes, then writes the fields to the rectangle.</summary>
    public void CheckAndSet()
    {
        if (_symmetricalXMode) _xAnchorMax = 1 - _xAnchorMin;
        if (_symmetricalYMode) _yAnchorMax = 1 - _yAnchorMin;
        SetValues();
    }

    public void SetValues()
    {
        var r = rect;
        if (r == null) return;
        r.anchorMin = new Vector2(_xAnchorMin, _yAnchorMin);
        r.anchorMax = new Vector2(_xAnchorMax, _yAnchorMax);
        // The inset is the square of the margin: 3 gives 9 units, 15 gives 225.
        if (_margin != -1f)
        {
            var m2 = _margin * _margin;
            r.offsetMin = new Vector2(m2, m2);
            r.offsetMax = new Vector2(-m2, -m2);
        }
    }

    /// <summary>Reads the rectangle's anchors into the fields (the margin is not read back).</summary>
    public void GetValues()
    {
        var r = rect;
        if (r == null) return;
        _xAnchorMin = r.anchorMin.X;
        _xAnchorMax = r.anchorMax.X;
        _yAnchorMin = r.anchorMin.Y;
        _yAnchorMax = r.anchorMax.Y;
    }

    /// <summary>Makes the rectangle fill its parent at scale 1.</summary>
    public void PrepareRect()
    {
        var r = rect;
        if (r == null) return;
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.offsetMax = Vector2.Zero;
        r.offsetMin = Vector2.Zero;
        Transform.LocalScale = Vector3.One;
    }

    /// <summary>The editor's set-up step, when the component is added or reset.</summary>
    public void Reset()
    {
        PrepareRect();
        GetValues();
    }

    /// <summary>The editor's step after a field was changed by hand.</summary>
    public void OnValidate()
    {
        if (_symmetricalXMode)
        {
            _xAnchorMax = 1 - _xAnchorMin;
            CheckAndSet();
        }
        if (_symmetricalYMode)
        {
            _yAnchorMax = 1 - _yAnchorMin;
            CheckAndSet();
        }
        if (edit) SetValues();
        else GetValues();
    }
}
