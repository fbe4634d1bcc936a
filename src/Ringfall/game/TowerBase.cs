using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// The pedestal the tower stands on: a solid disc one row below the bottom platform, so the ball that smashes
/// the last platform lands on it instead of hanging in the air. It takes a light shade of the level's bottom
/// colour once the level is set up.
/// </summary>
public sealed class TowerBase : Behaviour
{
    /// <summary>Height of the disc's top: where the top of a platform one row below row 0 would be.</summary>
    public const float TopY = -LevelController.PLATFORM_POSITION_VALUE + (TowerLook.RingThickness / 2);

    public const float Radius = TowerLook.RingOuter + 0.15f;

    private static readonly Lazy<Mesh> BaseMesh = new(static () => MeshFactory.Lathe(
    [
        // Up the outside, then in across the top (the lathe's normals face outwards that way round).
        new Vector2(TowerLook.PillarRadius + 0.14f, TopY - 1.5f),
        new Vector2(TowerLook.PillarRadius + 0.3f, TopY - 0.7f),
        new Vector2(Radius - 0.12f, TopY - 0.34f),
        new Vector2(Radius, TopY - 0.26f),
        new Vector2(Radius, TopY - 0.08f),
        new Vector2(Radius - 0.1f, TopY),
        new Vector2(0, TopY),
    ], 40, "tower base"));

    private MeshRenderer? _renderer;
    private bool _tinted;

    /// <summary>Adds the base under the tower object.</summary>
    public static TowerBase Build(GameObject tower)
    {
        GameObject go = new("Base", tower.Host);
        go.Transform.SetParent(tower.Transform);
        MeshRenderer r = go.AddComponent<MeshRenderer>();
        r.Mesh = BaseMesh.Value;
        r.Material = new Material("TowerBase") { Color = new Color(0.94f, 0.92f, 0.98f), Gloss = 0.45f };
        return go.AddComponent<TowerBase>();
    }

    protected override void Awake() => _renderer = GameObject.GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (_tinted || _renderer?.Material is not Material m) return;
        if (GameController.Instacne?.CurrentLevel?.levelColorPreset is not LevelColorPreset preset) return;
        m.Color = Color.Lerp(preset.endColor, Color.White, 0.6f) with { A = 1 };
        _tinted = true;
    }
}
