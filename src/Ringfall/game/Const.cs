/*
 * Holds compile-time strings only, with no state or logic; a stored setting is found by the text,
 * not the C# name, so renaming a constant is harmless while editing its text orphans values
 * already saved.
 */
namespace Ringfall;

/// <summary>Names shared by several parts of the game.</summary>
public static class Const
{
    /// <summary>Stored-settings keys.</summary>
    public static class PrefKeys
    {
        /// <summary>
        /// Each key's text must differ from the others, or two settings would overwrite one
        /// another.
        /// </summary>
        public const string TimeSpanData = "TIME_SPAN_LOC_DATA";
        public const string LocPlayerModel = "LOC_PLAYER_MODEL_RECORD";
        public const string TotalLoginDay = "TotalLoginDay";
        public const string FiveStarRate = "FiveStarRate";
        public const string HadStarRate = "HadStarRate";
        public const string UserData = "User_Data_Location";
        public const string AdPlatformDefultSet = "AdPlatformDefultSet";
        public const string AutoAdLoadingMode = "AutoAdLoadingMode";
        public const string USER_ACCOUNT = "UserAccount";

        /// <summary>Names of the refresh intervals.</summary>
        public static class TimeSpanRecordKey
        {
            public const string OwnAdPolyCfgFrequencyTime = "OwnAdPoly_Frequency";
            public const string RankListFrequencyTime = "RankList_Frequency";
        }
    }
}
