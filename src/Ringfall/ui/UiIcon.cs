using Ringfall.Engine;

namespace Ringfall;

/// <summary>Simple vector icons the desktop backend draws, so buttons read without image files.</summary>
public enum UiIcon
{
    None, Play, Pause, SoundOn, SoundOff, MusicOn, MusicOff, VibrateOn, VibrateOff, Trophy, Medal, Star, StarOutline,
    Share, Shop, Video, Close, Back, Restart, Check, Lock, Gift, Hand, Crown, Heart, Info, Dice, Mouse,
}

/// <summary>The game's icon on an engine image: its symbol, read and written as one of the game's icons.</summary>
public static class UiIconImage
{
    extension(Image image)
    {
        /// <summary>The icon drawn in the image's place; <see cref="UiIcon.None"/> draws the image itself.</summary>
        public UiIcon Icon
        {
            get => image.Symbol is UiIcon icon ? icon : UiIcon.None;
            set => image.Symbol = value == UiIcon.None ? null : value;
        }
    }
}
