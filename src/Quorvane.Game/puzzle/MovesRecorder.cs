using System.Collections.Generic;
using Quorvane.Engine;
using Quorvane.Lambda;
using Quorvane.Platform;
using Quorvane.Utils;
using static Quorvane.Lambda.RecordGameClient;
using GameDataMapCell = Quorvane.Model.GameData.MapCell;

namespace Quorvane;

/// <summary>
/// Sends an online board's snapshot records to the backend and tracks which of them were accepted.
/// Each upload is registered under its start time until it answers or is 30 seconds old.
/// </summary>
public static class MovesRecorder
{
    public const string MODE_MOVE = "Move";
    public const string MODE_FINALISE = "Finalise";
    public const string MODE_ALL_PREFIX = "All";
    public const float IN_FLIGHT_EXPIRY = 30f;
    public const string VERIFICATION_FAILED = "Verification failed";
    public const string INVALID_CURRENT_GAME = "Invalid current game";
    public const string CHALLENGE_EXPIRED = "Challenge expired";

    static readonly EngineLocal<Dictionary<float, List<Floppy>>> drives = new EngineLocal<Dictionary<float, List<Floppy>>>();
    static readonly EngineLocal<UploadState> states = new EngineLocal<UploadState>();

    /// <summary>Whether the backend is taking the uploads: what the board's connection mark shows.</summary>
    public sealed class UploadState
    {
        /// <summary>Record-game calls sent and not answered yet.</summary>
        public int inFlight;
        /// <summary>Unscaled seconds since start-up when the oldest of them was sent.</summary>
        public float since;
        /// <summary>The last answered upload failed for want of a backend answer (not a refused record); cleared by the next success.</summary>
        public bool failing;
    }

    public static UploadState uploadState => states.Value ??= new UploadState();

    static void uploadSent()
    {
        var state = uploadState;
        if (state.inFlight++ == 0) state.since = Time.realtimeSinceStartup;
    }

    static void uploadAnswered(bool failing)
    {
        var state = uploadState;
        if (state.inFlight > 0) state.inFlight--;
        if (state.inFlight > 0) state.since = Time.realtimeSinceStartup; // the next one waits from now on
        state.failing = failing;
    }

    /// <summary>Uploads in flight of the running engine: start time to the snapshots they cover.</summary>
    public static Dictionary<float, List<Floppy>> floppyInDrive
    {
        get
        {
            var drive = drives.Value;
            if (drive == null)
            {
                drive = new Dictionary<float, List<Floppy>>();
                drives.Value = drive;
            }
            return drive;
        }
    }

    public static void record(Floppy floppy, Cell[,] grid, bool force, bool finalise, Action successHandler, Action<bool, bool> failureHandler)
    {
        string mode = finalise ? MODE_FINALISE : MODE_MOVE;
        if (!floppyDriveAvailable(force))
        {
            Debug.Log("[ZRK] MovesRecorder.record floppy drive not available");
            failureHandler?.Invoke(false, false);
            return;
        }
        bool all = force && !floppyDriveAvailable(false);
        float key = newUploadKey();
        var labels = retrieveFloppyLabels(key, floppy, all);
        if (labels.Count == 0 && !finalise)
        {
            successHandler?.Invoke();
            return;
        }
        var cells = boardMapCells(grid);
        string firstMode = all ? MODE_ALL_PREFIX + mode : mode;
        uploadSent();
        RecordGameClient.recordGame(key, firstMode, finalise, labels, cells, SharedConfig.Current.RecordRand,
            successHandler, failureHandler, handleRecordMoveSuccess,
            (final, message, clientFailureHandler) =>
            {
                if (message != null && message.Contains(VERIFICATION_FAILED))
                    resendAll(key, floppy, cells, mode, final, successHandler, clientFailureHandler);
                else
                    handleRecordMoveFailed(final, message, clientFailureHandler);
            });
    }

    /// <summary>
    /// The upload's start time, moved up to the next float when an upload of the same frame already
    /// holds it, so that each answer marks only its own snapshots sent.
    /// </summary>
    public static float newUploadKey()
    {
        float key = Time.time;
        while (floppyInDrive.ContainsKey(key)) key = MathF.BitIncrement(key);
        return key;
    }

    /// <summary>The one full resend after a failed verification; its failure is final.</summary>
    static void resendAll(float key, Floppy floppy, List<GameDataMapCell> cells, string mode, bool finalise, Action successHandler, Action<bool, bool> failureHandler)
    {
        var labels = retrieveFloppyLabels(key, floppy, true);
        RecordGameClient.recordGame(key, MODE_ALL_PREFIX + mode, finalise, labels, cells, SharedConfig.Current.RecordRand,
            successHandler, failureHandler, handleRecordMoveSuccess, handleRecordMoveFailed);
    }

    /// <summary>Drops uploads that never answered, then: forced uploads may always go, others only when none is in flight.</summary>
    public static bool floppyDriveAvailable(bool force)
    {
        var drive = floppyInDrive;
        float now = Time.time;
        var expired = new List<float>();
        foreach (var key in drive.Keys)
        {
            if (now - key > IN_FLIGHT_EXPIRY) expired.Add(key);
        }
        foreach (var key in expired) drive.Remove(key);
        return force || drive.Count == 0;
    }

    static bool isLabelled(Floppy disc) =>
        disc.mode == Floppy.MODE_NEW || disc.mode == Floppy.MODE_MOVE || disc.mode == Floppy.MODE_DELETE || disc.mode == Floppy.MODE_UNDO;

    /// <summary>
    /// The record lines to send, oldest first: from the oldest unsent labelled snapshot (with
    /// <paramref name="all"/>, the oldest labelled one) to the newest. Every snapshot in that span,
    /// pauses included, is registered under the key to be marked sent on success.
    /// </summary>
    public static List<string> retrieveFloppyLabels(float key, Floppy floppy, bool all)
    {
        var covered = new List<Floppy>();
        floppyInDrive[key] = covered;
        var labels = new List<string>();

        Floppy start = null;
        for (var disc = floppy; disc != null; disc = disc.previousDisc)
        {
            if (isLabelled(disc) && (all || !disc.sent)) start = disc;
            if (!all && disc.previousDisc != null && disc.previousDisc.sent) break;
        }
        if (start == null) return labels;

        for (var disc = start; disc != null; disc = disc.nextDisc)
        {
            covered.Add(disc);
            if (isLabelled(disc)) labels.Add(disc.blah);
            if (disc == floppy) break;
        }
        return labels;
    }

    public static void handleRecordMoveSuccess(float key, RecordGameResponse response, Action clientSuccessHandler)
    {
        uploadAnswered(false);
        GameDataManager.updateGameData(response);
        var drive = floppyInDrive;
        if (drive.TryGetValue(key, out var covered))
        {
            foreach (var disc in covered) disc.sent = true;
            drive.Remove(key);
        }
        clientSuccessHandler?.Invoke();
    }

    public static void handleRecordMoveFailed(bool finalise, string message, Action<bool, bool> clientFailureHandler)
    {
        message ??= "";
        Debug.Log("[ZRK] MovesRecorder.handleRecordMoveFailed " + message);
        bool failedVerification = message.Contains(VERIFICATION_FAILED) || message.Contains(INVALID_CURRENT_GAME);
        bool challengeCompleted = message.Contains(CHALLENGE_EXPIRED);
        uploadAnswered(!failedVerification && !challengeCompleted);
        clientFailureHandler?.Invoke(failedVerification, challengeCompleted);
    }

    /// <summary>Every cell of the board as a map cell of the current game's area, y outer and x inner.</summary>
    public static List<GameDataMapCell> boardMapCells(Cell[,] grid)
    {
        var game = GameDataManager.getGameData()?.currentGame;
        float startX = game?.start_loc_x ?? 0;
        float startY = game?.start_loc_y ?? 0;
        var cells = new List<GameDataMapCell>();
        for (int y = 0; y < grid.GetLength(1); y++)
        {
            for (int x = 0; x < grid.GetLength(0); x++)
            {
                if (grid[x, y] != null) cells.Add(new GameDataMapCell(grid[x, y], startX, startY));
            }
        }
        return cells;
    }
}
