/*
 * Holds two groups of plain integers, one for the operation and one for its outcome; as static
 * readonly fields they cannot serve as case labels.
 */
namespace Game;

/// <summary>Function codes carried by the voice-chat result records.</summary>
public static class FuncCode
{
    public static readonly int PGVSetMode = 1;
    public static readonly int PGVJoinTeamRoom = 2;
    public static readonly int PGVQuitRoom = 3;
    public static readonly int PGVOpenMic = 4;
    public static readonly int PGVCloseMic = 5;
    public static readonly int PGVOpenSpeaker = 6;
    public static readonly int PGVCloseSpeaker = 7;
    public static readonly int PGVStartRecording = 8;
    public static readonly int PGVCancelRecording = 9;
    public static readonly int PGVStopRecording = 10;
    public static readonly int PGVPlayServerRecordedFile = 13;
    public static readonly int PGVPlayServerRecordedFileOver = 16;
    /// <summary>
    /// The list is not in numeric order, and 12, 14, 15 and 17 have no name here, so check a new
    /// code against every value.
    /// </summary>
    public static readonly int PGVDownVoice = 11;
    public static readonly int PGVPlayServerRecordedFileStart = 18;
    public static readonly int PGVUpRecording = 19;
    public static readonly int PGVJoinNationRoom = 20;
}

/// <summary>The two state codes of the voice-chat result records.</summary>
public static class ResultCode
{
    /// <summary>
    /// Both states lie outside the 1 to 20 range of the function codes.
    /// </summary>
    public static readonly int Success = 1700;
    public static readonly int Failed = 1701;
}
