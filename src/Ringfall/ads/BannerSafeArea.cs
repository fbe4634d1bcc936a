using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// Keeps a stretched UI layer out of the bottom banner strip (the same strip the camera keeps free of game),
/// so buttons along the bottom edge are never covered by the banner. A run without an ad display keeps the
/// whole window.
/// </summary>
public sealed class BannerSafeArea : Behaviour
{
    private float _applied = -1;

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    private void Apply()
    {
        Canvas? canvas = null;
        for (Transform? t = Transform; t is not null && canvas is null; t = t.Parent) canvas = t.GameObject.GetComponent<Canvas>();
        RectTransform? rt = GameObject.GetComponent<RectTransform>();
        if (canvas is null || rt is null) return;
        float strip = AdDisplayer.Instance is null ? 0 : BannerStrip.HeightFor(canvas.Size);
        if (strip == _applied) return;
        _applied = strip;
        rt.Stretch(bottom: strip);
    }
}
