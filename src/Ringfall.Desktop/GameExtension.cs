using Ringfall.Engine;

namespace Ringfall.Desktop;

/// <summary>
/// What a program built on the desktop game adds to it (the developer tools): options of its own, objects in
/// the start-up scene, and hooks of the window run. The game and its window stay whole; the player's program
/// runs with none.
/// </summary>
internal abstract class GameExtension : ILaunchOptionsExtension
{
    public abstract string HelpText { get; }

    public abstract bool TryTake(string option, Func<string?> value, LaunchOptions options, out string? error);

    public virtual string? Check(LaunchOptions options) => null;

    /// <summary>Adds objects of its own to the start-up scene, after the game's (headless runs too).</summary>
    public virtual void AddToStartup(Host host)
    {
    }

    /// <summary>What the window run does besides the game, asked once the command line is read.</summary>
    public virtual WindowRunHooks? WindowHooks(LaunchOptions options) => new() { Startup = AddToStartup };
}
