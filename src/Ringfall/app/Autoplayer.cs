using System.Globalization;
using System.Numerics;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>
/// A built-in player: taps to start, holds while the segments coming under the ball are safe, releases before an
/// obstacle, and taps through the panels to the next attempt. It writes input before each frame, as a player would.
/// </summary>
public sealed class Autoplayer : Behaviour
{
    /// <summary>Degrees the tower turns per smash step; the autoplayer looks this far ahead.</summary>
    private const float LookAheadDegrees = 3f;
    private const int SettleFrames = 24;

    private int _attemptStartFrame;
    private int _sceneFrames;
    private bool _tapPending;
    private Vector2 _tapAt;
    private int _panelFrames;
    private bool _subscribed;
    private Random? _random;
    private Platform? _judged;
    private bool _slipping;
    private int _adFrames;
    private bool _reviveAsked;

    /// <summary>Chance that the player misjudges an obstacle and holds on; a demo that never fails shows half the game.</summary>
    public float SlipChance { get; set; } = 0.03f;

    public GameSession? Session { get; set; }

    /// <summary>Whether the autoplayer is holding the smash this frame.</summary>
    public bool Holding { get; private set; }

    protected override void Awake()
    {
        GameController.RunEnded += OnRunEnded;
        Host.Scenes.Loaded += OnSceneLoaded;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        GameController.RunEnded -= OnRunEnded;
        Host.Scenes.Loaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(int index)
    {
        if (index != GameScenes.GameScene) return;
        _attemptStartFrame = Host.Time.FrameCount;
        _sceneFrames = 0;
        _panelFrames = 0;
        // A new attempt's first platform is always judged afresh. Kept, the last attempt's platform could come
        // back as this one's (pooled objects live on across loads) and its judgement, one random draw, be skipped.
        _judged = null;
    }

    private void OnRunEnded(bool won, int score)
    {
        int level = GameController.CurrentLevelIndex + 1;
        int frames = Host.Time.FrameCount - _attemptStartFrame;
        string line = string.Create(CultureInfo.InvariantCulture, $"level {level} {(won ? "won" : "lost")} score {score} frames {frames}");
        Session?.ReportAttempt(line);
    }

    /// <summary>Decides this frame's input from what the last frame left on screen.</summary>
    public void BeforeFrame()
    {
        InputState input = Host.Input;
        if (_tapPending)
        {
            input.SetPointer(false, _tapAt);
            _tapPending = false;
            return;
        }
        _sceneFrames++;
        GameController? gc = GameController.Instacne;
        if (gc is null || Session?.Finished == true || (SceneLoader.Instance?.IsLoading ?? false))
        {
            Hold(input, false);
            return;
        }
        UIController ui = gc.uiController;
        PlayerController player = gc.playerController;

        // A full-screen ad takes every tap: wait it out, then close it the way a player may.
        if (Host.Ui.Windows.Top is FullScreenAdWindow ad)
        {
            Hold(input, false);
            HandleAd(input, ad);
            return;
        }
        _adFrames = 0;

        if (player.isEnabled)
        {
            _panelFrames = 0;
            Hold(input, Decide(player, gc.levelController));
            return;
        }
        Hold(input, false);
        if (_sceneFrames < SettleFrames) return;

        if (ui.tapToPlayObject.ActiveSelf)
        {
            Tap(input, ScreenCenter());
            return;
        }
        _panelFrames++;
        if (_panelFrames < SettleFrames) return;
        // A prompt over the panels (rating, a notice) is dismissed first, as a player would.
        if (RatePanel.IsShowing)
        {
            RatePanel.Instance.Close();
            _panelFrames = 0;
            return;
        }
        if (DialogTips.IsShowing)
        {
            DialogTips.Instance.ClickOk();
            _panelFrames = 0;
            return;
        }
        if (!ui.reviveGameOverPanel.ActiveInHierarchy) _reviveAsked = false;
        else if (!_reviveAsked && AdDisplayer.Instance is not null)
        {
            // Every revive by video on offer is taken; if no video comes, the skip button is used as before.
            _reviveAsked = true;
            Tap(input, ScreenPointOf(ui.revive_Ads_Ico.GameObject));
            return;
        }
        if (ui.skipReviveButton.ActiveInHierarchy)
        {
            Tap(input, ScreenPointOf(ui.skipReviveButton));
        }
        else if (ui.defaultGameOverPanelEventTrigger is { ActiveInHierarchy: true } || ui.winPanel.ActiveInHierarchy)
        {
            Tap(input, ScreenCenter());
            _panelFrames = -10 * SettleFrames;
        }
    }

    private void HandleAd(InputState input, FullScreenAdWindow ad)
    {
        if (++_adFrames < SettleFrames) return;
        GameObject? target = ad switch
        {
            InterstitialAdWindow i when i.CanClose => i.closeButton.GameObject,
            RewardedAdWindow r when r.Confirming => r.keepWatching.GameObject,
            RewardedAdWindow r when r.Earned => r.closeButton.GameObject,
            _ => null,
        };
        if (target is null) return;
        Tap(input, ScreenPointOf(target));
        _adFrames = 0;
    }

    private bool Decide(PlayerController player, LevelController tower)
    {
        if (ShouldHold(player, tower)) return true;
        Platform? next = tower.NextPlatform;
        if (next != _judged)
        {
            // One judgement per obstacle row, from the autoplayer's own seeded generator.
            _judged = next;
            _random ??= Host.Rng.NewGenerator();
            _slipping = Holding && _random.NextDouble() < SlipChance;
        }
        return _slipping;
    }

    private static bool ShouldHold(PlayerController player, LevelController tower)
    {
        if (player.isComboReached) return true;
        Platform? next = tower.NextPlatform;
        if (next is null) return true;
        Vector3 ball = player.playerTransformBase.Transform.Position;
        float radius = MathF.Sqrt((ball.X * ball.X) + (ball.Z * ball.Z));
        float angle = MathF.Atan2(ball.X, ball.Z) * MathX.Rad2Deg;
        float y = next.Transform.Position.Y;
        for (int k = 0; k <= 2; k++)
        {
            float a = (angle - (k * LookAheadDegrees)) * MathX.Deg2Rad;
            Vector3 probe = new(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius);
            if (ObstacleAt(next, probe)) return false;
        }
        return true;
    }

    /// <summary>Looks only at the platform coming next, which is all a player watches.</summary>
    private static bool ObstacleAt(Platform platform, Vector3 probe)
    {
        for (int i = 0; i < platform.platformColliders.Length; i++)
        {
            Collider? c = platform.platformColliders[i];
            if (c is not null && c.IsLive && c.GameObject.Tag == Platform.ObstacleTag && c.Overlaps(probe, 0.1f)) return true;
        }
        return false;
    }

    private void Hold(InputState input, bool hold)
    {
        if (hold == Holding) return;
        Holding = hold;
        input.SetKey(Key.Space, hold);
    }

    private void Tap(InputState input, Vector2 at)
    {
        input.SetPointer(true, at);
        _tapAt = at;
        _tapPending = true;
    }

    private Vector2 ScreenCenter() => new(Host.Screen.Width / 2f, Host.Screen.Height / 2f);

    private static Vector2 ScreenPointOf(GameObject uiObject)
    {
        RectTransform? rt = uiObject.GetComponent<RectTransform>();
        Canvas? canvas = null;
        for (Transform? t = uiObject.Transform; t is not null && canvas is null; t = t.Parent) canvas = t.GameObject.GetComponent<Canvas>();
        if (rt is null || canvas is null) return Vector2.Zero;
        return rt.GetDrawRect().Center * canvas.ScaleFactor;
    }
}
