/*
 * Static shortcuts that let game code reach the host without holding a reference to it. The facade
 * classes keep no state: each call looks up Host.Current again and forwards to that host's clock,
 * input, random numbers, settings, log or tweens, so a result belongs to whichever host is current
 * at that moment. Inside a Component, the names Time, Input, Rng and Tweens bind to its inherited
 * properties instead, which read the component's own host. ScreenInfo stands apart as an ordinary
 * object that holds a size.
 */
using System.Numerics;

namespace Ringfall.Engine;

/// <summary>Time of the current host, for game code.</summary>
public static class Time
{
    public static float DeltaTime => Host.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => Host.Current.Time.UnscaledDeltaTime;
    /// <summary>
    /// Comes from the GameTime type rather than from a host, so it is the same for every host.
    /// </summary>
    public static float FixedDeltaTime => GameTime.FixedStep;
    /// <summary>
    /// Setting this changes the scale for the whole current host, including its routines that wait
    /// on scaled time.
    /// </summary>
    public static float TimeScale { get => Host.Current.Time.TimeScale; set => Host.Current.Time.TimeScale = value; }
    public static float Now => Host.Current.Time.Now;
    /// <summary>
    /// Narrowed from the double that the routine scheduler compares against. Past 131072 seconds
    /// (about 36 hours) a float moves in steps of 1/64 second, so short intervals lose precision.
    /// </summary>
    public static float RealtimeSinceStartup => (float)Host.Current.Time.RealtimeSinceStartup;
    public static int FrameCount => Host.Current.Time.FrameCount;
    public static TimeProvider Clock => Host.Current.Time.Clock;
    public static DateTime LocalNow => Host.Current.Time.LocalNow;
    public static int TickCount => Host.Current.TickCount;
}

/// <summary>Input of the current host, for game code.</summary>
public static class Input
{
    /// <summary>
    /// Only button 0 exists here; another index gives false without the host being looked up.
    /// </summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && Host.Current.Input.PrimaryDown;
    public static bool GetMouseButtonUp(int button) => button == 0 && Host.Current.Input.PrimaryUp;
    public static bool GetMouseButton(int button) => button == 0 && Host.Current.Input.Primary;
    public static bool GetKey(Key k) => Host.Current.Input.GetKey(k);
    public static bool GetKeyDown(Key k) => Host.Current.Input.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => Host.Current.Input.GetKeyUp(k);
    public static Vector2 PointerPosition => Host.Current.Input.PointerPosition;
    public static Vector3 Acceleration => Host.Current.Input.Acceleration;
}

/// <summary>Random numbers of the current host, for game code.</summary>
public static class Rng
{
    /// <summary>
    /// Two int arguments pick this overload, while one float argument is enough to pick the other:
    /// Range(0, 2) is whole-numbered, Range(0, 2f) is not.
    /// </summary>
    public static int Range(int min, int maxExclusive) => Host.Current.Rng.Range(min, maxExclusive);
    public static float Range(float min, float max) => Host.Current.Rng.Range(min, max);
    public static float Value => Host.Current.Rng.Value;
}

/// <summary>Stored settings of the current host, for game code.</summary>
public static class PlayerPrefs
{
    public static int GetInt(string key, int defaultValue = 0) => Host.Current.Prefs.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Host.Current.Prefs.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => Host.Current.Prefs.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Host.Current.Prefs.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Host.Current.Prefs.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Host.Current.Prefs.SetString(key, value);
    public static bool HasKey(string key) => Host.Current.Prefs.HasKey(key);
    public static void DeleteKey(string key) => Host.Current.Prefs.DeleteKey(key);
    public static void Save() => Host.Current.Prefs.Save();
}

/// <summary>Engine log of the current host, for game code.</summary>
public static class Debug
{
    public static void Log(string message) => Host.Current.Log.Info(message);
    public static void LogWarning(string message) => Host.Current.Log.Warn(message);
    public static void LogError(string message) => Host.Current.Log.Error(message);
}

/// <summary>Tweens of the current host, for game code.</summary>
public static class Tweens
{
    public static TweenRunner Runner => Host.Current.Tweens;
}

/// <summary>Size of the drawing surface in pixels.</summary>
public sealed class ScreenInfo(int width, int height)
{
    public int Width { get; private set; } = width;
    public int Height { get; private set; } = height;

    public void Resize(int width, int height)
    {
        // Sizes below 1 are raised to 1: Resize(0, 720) leaves 1 by 720, so dividing by either
        // side stays defined after a resize.
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
