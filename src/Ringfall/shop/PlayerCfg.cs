using Ringfall.Engine;

using Velmora;

namespace Ringfall;

/// <summary>
/// The skin catalogue, the player's ownership record, the rules that win models and the choice of the model
/// a run shows. The catalogue is read-only; the record is changed in memory and written back whole.
/// </summary>
public sealed class PlayerCfg : Singleton<PlayerCfg>
{
    public const string CatalogueResource = "Cfg/ModelCfg";
    public const string RecordKey = Const.PrefKeys.LocPlayerModel;
    public const string ModelUseEvent = "playerModelUse";

    private List<ModelCfg>? _catalogue;
    private UserModelData? _record;

    // What this class keeps for one game run: it lives in the engine host, so a new host starts clean.
    private sealed class RunState
    {
        public Action? OnModelDataRefresh = static () => { };
    }

    private static readonly HostLocal<RunState> Run = new(static () => new());

    /// <summary>Raised after every save of the record, so the shop items redraw.</summary>
    public static event Action OnModelDataRefresh
    {
        add => Run.Value.OnModelDataRefresh += value;
        remove => Run.Value.OnModelDataRefresh -= value;
    }

    /// <summary>The catalogue, in shop order; read on first use.</summary>
    public List<ModelCfg> ModelCfg => _catalogue ??= LoadCatalogue();

    /// <summary>The ownership record; read on first use (a new empty record when nothing is stored).</summary>
    public UserModelData UserModelHad => _record ??= LoadRecord();

    /// <summary>The catalogue entry of a model, or null.</summary>
    public ModelCfg? Find(PlayerName id) => ModelCfg.Find(c => c.PlayerId == id);

    /// <summary>Writes the record (when it has been read) and tells the shops to redraw.</summary>
    public void SaveModelDate()
    {
        if (_record is null) return;
        LocalData.SaveData(RecordKey, _record, false);
        Run.Value.OnModelDataRefresh?.Invoke();
    }

    /// <summary>At a scene start, while nothing has ever been granted: the score, level and login-day rules.</summary>
    public void FirstInit()
    {
        if (UserModelHad.ModelList.Count > 0) return;
        CheckComboComplete();
        CheckLevelComplete(0);
        CheckLoginDay();
    }

    /// <summary>Grants the models whose best-score rule the best score meets.</summary>
    public void CheckComboComplete() => CheckRule(static c => c.ComboGet, ShopLinks.BestScore(), Analytics.BonusSourceRule);

    /// <summary>Grants the models whose level rule the level index meets (the current one when 0 is passed).</summary>
    public void CheckLevelComplete(int levelComplete = 0)
    {
        int level = levelComplete == 0 ? ShopLinks.CurrentLevelIndex() : levelComplete;
        CheckRule(static c => c.Level, level, Analytics.BonusSourceLevel);
    }

    /// <summary>Grants the models whose login-day rule the total login days meet.</summary>
    public void CheckLoginDay() => CheckRule(static c => c.LoginTimes, ShopLinks.LoginDays(), Analytics.BonusSourceRule);

    private void CheckRule(Func<ModelCfg, int> field, int value, int bonusSource)
    {
        UserModelData record = UserModelHad;
        List<ModelData> owned = record.GetAllUse(true);
        bool granted = false;
        foreach (ModelCfg cfg in ModelCfg)
        {
            int need = field(cfg);
            if (need == 0 || value < need) continue;
            if (owned.Exists(m => m.PlayerId == cfg.PlayerId)) continue;
            ModelData entry = new(cfg.PlayerId, true);
            record.ModelList.Add(entry);
            // A catalogue naming a model twice must not grant it twice in one check.
            owned.Add(entry);
            Analytics.Bonus(cfg.PlayerId.ToString(), 1, 1.0, bonusSource);
            granted = true;
        }
        if (granted) SaveModelDate();
    }

    /// <summary>Appends an owned entry for the model (even when one exists) and saves.</summary>
    public void BuyModelOpen(PlayerName id)
    {
        UserModelHad.ModelList.Add(new ModelData(id, true));
        SaveModelDate();
    }

    /// <summary>
    /// The model to show: the current one while it is free, owned or inside its video period, else the first
    /// free model. Kept as the current model in memory (the next save writes it).
    /// </summary>
    public PlayerName RefrehCurUseState()
    {
        UserModelData record = UserModelHad;
        PlayerName id = record.curUse;
        ModelCfg? cfg = Find(id);
        bool keep;
        if (cfg is null)
        {
            // A model the catalogue no longer lists cannot be shown or picked again in the shops.
            Host.CurrentLog.Warn($"Model {id} is not in the catalogue; using the first free model.");
            keep = false;
        }
        else
        {
            keep = cfg.IsFree || record.GetAllUse(true).Exists(m => m.PlayerId == id) || !CheckUseTime(id);
        }
        if (!keep) id = FirstFreeModel();
        Analytics.Event(ModelUseEvent, id.ToString());
        record.curUse = id;
        return id;
    }

    /// <summary>The model of the first free catalogue entry; the plain ball when none is free.</summary>
    public PlayerName FirstFreeModel()
    {
        ModelCfg? free = ModelCfg.Find(static c => c.IsFree);
        if (free is not null) return free.PlayerId;
        Host.CurrentLog.Error("The model catalogue has no free model; using the plain ball.");
        return PlayerName.Defult;
    }

    /// <summary>Starts (or restarts) a use period of the model for some hours.</summary>
    public void StartUseTime(PlayerName id, int time) => TimeSpanManager.Instance.AddRecordTime(id.ToString(), time, 0, 0);

    /// <summary>True when the model's use period is over (deleting it) or there is none.</summary>
    public bool CheckUseTime(PlayerName id) => TimeSpanManager.Instance.CheckTimeOverOrNull(id.ToString());

    /// <summary>
    /// The first rule that applies to a locked model, in the draw screen's order (level, login days, revives, best
    /// score), with the player's value and the target; false when no rule applies.
    /// </summary>
    public static bool RuleProgress(ModelCfg cfg, out int current, out int target)
    {
        (current, target) = cfg switch
        {
            { Level: not 0 } => (ShopLinks.CurrentLevelIndex(), cfg.Level),
            { LoginTimes: not 0 } => (ShopLinks.LoginDays(), cfg.LoginTimes),
            { ContinueTimes: not 0 } => (ShopLinks.RebornTimes, cfg.ContinueTimes),
            { ComboGet: not 0 } => (ShopLinks.BestScore(), cfg.ComboGet),
            _ => (0, 0),
        };
        return target != 0;
    }

    private static List<ModelCfg> LoadCatalogue()
    {
        TextAsset? text = Host.Current.Resources.Load<TextAsset>(CatalogueResource);
        List<ModelCfg>? list = null;
        if (text is not null)
        {
            try
            {
                list = SerializationHelper.FromJson<List<ModelCfg>>(text.Text);
            }
            catch (System.Text.Json.JsonException e)
            {
                Host.CurrentLog.Error($"Model catalogue '{CatalogueResource}' is not valid JSON ({e.Message}).");
            }
        }
        list?.RemoveAll(static c => c is null);
        if (list is { Count: > 0 }) return list;
        // Without a catalogue the game still has its plain ball, free, so a run can start.
        Host.CurrentLog.Error($"Model catalogue '{CatalogueResource}' is missing or empty; only the plain ball is offered.");
        return [new ModelCfg { PlayerId = PlayerName.Defult, IsFree = true, Des = "Classic Ball" }];
    }

    private static UserModelData LoadRecord()
    {
        UserModelData record = LocalData.GetData<UserModelData>(RecordKey, false, new UserModelData()) ?? new UserModelData();
        record.ModelList ??= new List<ModelData>();
        record.ModelList.RemoveAll(static m => m is null);
        return record;
    }
}
