using System.Numerics;

namespace Ringfall.Engine;

/// <summary>How a material is lit.</summary>
public enum ShaderKind { Lit, Unlit }

/// <summary>A shared look: colour, optional texture with tiling, and lighting. Shared by many renderers.</summary>
public sealed class Material(string name)
{
    public string Name { get; } = name;
    public Color Color { get; set; } = Color.White;
    public Texture2D? Texture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public ShaderKind Shader { get; set; } = ShaderKind.Lit;

    /// <summary>How shiny the surface is (0 matte .. 1 glossy).</summary>
    public float Gloss { get; set; } = 0.3f;

    /// <summary>Light added regardless of the scene lights, for glowing things.</summary>
    public float Emission { get; set; }
}

/// <summary>Per-renderer overrides of material values, so one material serves many colours.</summary>
public sealed class MaterialPropertyBlock
{
    public const string ColorName = "_Color";

    // The game overrides only the colour; other names are kept in a map made on first use.
    private bool _hasColor;
    private Color _color;
    private Dictionary<string, Color>? _others;

    public void SetColor(string name, Color c)
    {
        if (name == ColorName) { _color = c; _hasColor = true; return; }
        (_others ??= new Dictionary<string, Color>(StringComparer.Ordinal))[name] = c;
    }

    public bool TryGetColor(string name, out Color c)
    {
        if (name == ColorName) { c = _color; return _hasColor; }
        if (_others is not null) return _others.TryGetValue(name, out c);
        c = default;
        return false;
    }

    public Color GetColor(string name) => TryGetColor(name, out Color c) ? c : Color.White;

    public bool IsEmpty => !_hasColor && !HasOtherValues;

    internal bool HasOtherValues => _others is not null && _others.Count > 0;

    public void Clear()
    {
        _hasColor = false;
        _others?.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        _hasColor = other._hasColor;
        _color = other._color;
        if (other._others is null || other._others.Count == 0) { _others?.Clear(); return; }
        _others ??= new Dictionary<string, Color>(StringComparer.Ordinal);
        _others.Clear();
        foreach (KeyValuePair<string, Color> kv in other._others) _others[kv.Key] = kv.Value;
    }
}

/// <summary>Draws a mesh with a material at the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    // The colour override lives in the renderer itself; other overrides are kept only when there are any.
    private MaterialPropertyBlock? _others;
    private bool _hasColorOverride;
    private Color _colorOverride;

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>Drawn without depth writes after opaque objects (for see-through pieces).</summary>
    public bool Transparent { get; set; }

    internal override void OnAttached() => Host.Effects.Register(this);
    internal override void OnRemoved() => Host.Effects.MarkDirty();

    public bool HasPropertyBlock() => _hasColorOverride || (_others is not null && !_others.IsEmpty);

    /// <summary>Copies this renderer's overrides into <paramref name="dest"/> (empty when there are none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (_others is null) dest.Clear();
        else dest.CopyFrom(_others);
        if (_hasColorOverride) dest.SetColor(MaterialPropertyBlock.ColorName, _colorOverride);
    }

    /// <summary>Sets this renderer's overrides from <paramref name="block"/>; null removes them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null || block.IsEmpty)
        {
            _others?.Clear();
            _hasColorOverride = false;
            return;
        }
        _hasColorOverride = block.TryGetColor(MaterialPropertyBlock.ColorName, out _colorOverride);
        if (block.HasOtherValues) (_others ??= new MaterialPropertyBlock()).CopyFrom(block);
        else _others?.Clear();
    }

    /// <summary>The colour the renderer draws with: the override when set, else the material's.</summary>
    public Color EffectiveColor => _hasColorOverride ? _colorOverride : Material?.Color ?? Color.White;

    public bool IsVisible => Enabled && Mesh is not null && Material is not null && !IsDestroyed && GameObject.ActiveInHierarchy;
}

/// <summary>A view into the scene.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 200f;
    public Color BackgroundColor { get; set; } = new(0.2f, 0.3f, 0.5f);

    /// <summary>Viewport in fractions of the screen: x, y from the bottom-left, width, height.</summary>
    public Vector4 Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Extra offset applied at draw time (screen shake); not part of the transform.</summary>
    public Vector3 ShakeOffset { get; set; }

    internal override void OnAttached() => Host.Effects.Register(this);
    internal override void OnRemoved() => Host.Effects.MarkDirty();

    /// <summary>The first live camera whose object is tagged "MainCamera".</summary>
    public static Camera? Main => Host.Current.Effects.MainCamera;
}

/// <summary>A directional light.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public Color Ambient { get; set; } = new(0.45f, 0.45f, 0.5f);

    internal override void OnAttached() => Host.Effects.Register(this);
    internal override void OnRemoved() => Host.Effects.MarkDirty();

    /// <summary>Direction the light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;
}

/// <summary>A two-colour screen gradient drawn behind the scene.</summary>
public sealed class GradientBackground : Component
{
    public Color Top { get; set; } = Color.White;
    public Color Bottom { get; set; } = Color.Gray;

    internal override void OnAttached() => Host.Effects.Register(this);
    internal override void OnRemoved() => Host.Effects.MarkDirty();

    public void SetColors(Color top, Color bottom)
    {
        Top = top;
        Bottom = bottom;
    }
}
