/*
 * Fixed string keys for stored preferences; as constants they are compiled into their callers, and
 * changing a value would leave settings saved under the old key unread.
 */
namespace Quorvane;

/// <summary>Keys of the small user settings kept in stored preferences.</summary>
public static class PlayerPrefKeys
{
    public const string PLAYER_PREF_AUDIO_MUTE = "AUDIOMUTE";
    public const string PLAYER_PREF_QUALITY_VAL = "QUALVAL";
    public const string PLAYER_PREF_CHALLENGES_CURRENT_LIST = "CHALLENGECURRENTLIST";
    public const string PLAYER_PREF_CHALLENGES_CCOMPLETED_LIST = "CHALLENGECOMPLETEDLIST";
    public const string PLAYER_PREF_COLOUR_BLIND = "COLOURBLIND";
    public const string PLAYER_PREF_TEXT_SIZE = "TEXTSIZE";
}
