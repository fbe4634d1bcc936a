using System.Globalization;
using Ringfall.Engine;

namespace Ringfall;

/// <summary>A level jump for development builds: type a level index and submit to play it next.</summary>
public sealed class ForSelfTest : Behaviour
{
    public InputField? inputField;
    public GameObject? submitButton;

    protected override void Awake()
    {
        bool dev = Host.App.IsDevelopmentBuild;
        inputField?.GameObject.SetActive(dev);
        submitButton?.SetActive(dev);
    }

    /// <summary>Stores the typed index as the next level to play; letters or an empty field store nothing.</summary>
    public void SetLevelToTest()
    {
        string text = inputField?.Value ?? "";
        if (string.IsNullOrEmpty(text)) return;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int level))
        {
            Log.Warn($"Level jump: '{text}' is not a level index.");
            return;
        }
        Prefs.SetInt(GameController.LAST_LEVEL_PREFS_NAME, level);
    }
}
