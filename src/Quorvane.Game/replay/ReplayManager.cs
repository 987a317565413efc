/*
 * Replays both sides of a challenge on two boards driven by one shared move counter. watch()
 * stores the challenge in static fields before the scene loads, and Start() then fetches pages
 * until both chains are complete. begin() hands the chains to the board players, computes the
 * score curves and sets ready, which the controls and Update() wait for. From then on position is
 * the master value: playing or stepping raises it by one, seeking sets it directly, and
 * refreshDisplays() derives texts, images, scrub bar and plot from it. The chosen speed changes
 * the global time scale, so leaving the screen resets it.
 */
using System.Globalization;
using System.Numerics;
using Quorvane.Engine;
using Quorvane.Engine.Rendering;
using Quorvane.Engine.UI;
using Quorvane.Lambda;
using static Quorvane.Lambda.ReplayClient;

namespace Quorvane.Replay
{
    /// <summary>
    /// The replay screen: both boards of a challenge played again from the chains the backend verified, side by side
    /// in landscape windows and one above the other in portrait, with play and pause, three speeds, a step, a scrub
    /// bar over the moves and a plot of both scores.
    /// </summary>
    public class ReplayManager : Component
    {
        /// <summary>
        /// Shortest wait between two moves during playback; a board that is still moving lengthens
        /// it.
        /// </summary>
        public const float MOVE_SECONDS = 0.45f;
        /// <summary>
        /// Entry i belongs to speedButtons[i], so both must keep the same order. setSpeed() turns a
        /// value not listed here into 1.
        /// </summary>
        public static readonly int[] SPEEDS = { 1, 4, 16 };
        public const string NOT_PLAYED = "has not played yet";
        /// <summary>
        /// Serves as the displayed text and as the phrase searched for in failure messages, so
        /// rewording it also changes which failures are recognised.
        /// </summary>
        public const string WATCH_LATER = "Only available when challenge is completed.";
        public const string CANNOT_WATCH = "This challenge cannot be watched.";
        public const string SYSTEM_ERROR = "System error!  Please try again later.";

        /// <summary>The challenge the screen shows, and whether it was opened from the challenge list.</summary>
        public static string challengeID;
        public static bool fromChallengeList;
        /// <summary>
        /// Static so that it outlives this scene: the back button sets it and the map takes it
        /// after loading.
        /// </summary>
        static bool reopenChallengeList;

        public static ReplayManager replayManager;

        public Camera boardCamera;
        public Transform attackerBoard, defenderBoard;
        public ReplayBoardPlayer attacker, defender;
        public Text attackerNameText, attackerScoreText, defenderNameText, defenderScoreText;
        public GameObject attackerWinImage, defenderWinImage;
        public Text statusText, moveText, playButtonText;
        public Button[] speedButtons = new Button[0];
        public ScrubBar scrubBar;
        public ScorePlot plot;

        public FetchReplayResponse response;
        /// <summary>
        /// Pages accumulate here, and the number of steps held doubles as the starting point of the
        /// next request.
        /// </summary>
        public readonly ReplayChainData attackerChain = new ReplayChainData(), defenderChain = new ReplayChainData();
        /// <summary>
        /// Indexed by number of moves made, so a chain of 10 moves has 11 entries. Both are empty
        /// until begin().
        /// </summary>
        public long[] attackerScores = new long[0], defenderScores = new long[0];
        public bool ready;
        public bool playing;
        public int speed = 1;
        /// <summary>Moves made on the common timeline: each board shows as many of its own as it has.</summary>
        public int position;
        /// <summary>
        /// Length of the longer chain; the shorter side rests on its last board for the remainder.
        /// </summary>
        public int totalMoves;
        float sinceMove;
        /// <summary>
        /// Starts at a value no camera aspect has, so the first LateUpdate() lays the boards out.
        /// </summary>
        float laidOutAspect = -1f;

        /// <summary>Opens the replay screen for a challenge (the "Watch" controls).</summary>
        public static void watch(string id, bool fromList)
        {
            if (string.IsNullOrEmpty(id)) return;
            // The statics must be set before the scene loads, because Start() in the new scene
            // fetches by challengeID.
            challengeID = id;
            fromChallengeList = fromList;
            LoadingManager.showLoading(true);
            GameController.loadReplayScene();
        }

        /// <summary>True once after Back from a replay opened from the challenge list: the map shows the list again.</summary>
        public static bool takeReopenChallengeList()
        {
            // Reading clears the flag, so a later visit to the map does not reopen the list.
            bool reopen = reopenChallengeList;
            reopenChallengeList = false;
            return reopen;
        }

        protected override void Awake()
        {
            replayManager = this;
        }

        protected override void Start()
        {
            if (scrubBar != null) scrubBar.onScrub = handleScrub;
            setStatus("Loading the challenge...");
            fetchNext();
        }

        protected override void OnDestroy()
        {
            // The time scale is global; left at 16, it would speed up the next scene too.
            Time.timeScale = 1f;
            // Clears the reference only if it still points here, so a newer instance that
            // registered in Awake() is kept.
            if (replayManager == this) replayManager = null;
        }

        // ---- loading ----

        void fetchNext()
        {
            LoadingManager.showLoading(true);
            // Asks for the records after those already held. ReplayChainData.add() marks the chain
            // as failed if the page starts at any other index.
            ReplayClient.fetchReplay(challengeID, attackerChain.steps.Count, defenderChain.steps.Count, handleFetchSuccess, handleFetchFailure);
        }

        void handleFetchSuccess(FetchReplayResponse page)
        {
            // The answer may arrive after the player has left the screen, when the texts and
            // boards must not be touched.
            if (IsDestroyed) return;
            // Replaced by each page, so begin() and winner() work with the level caps, scores and
            // completed flag of the last one.
            response = page;
            attackerChain.add(page.attackerChain);
            defenderChain.add(page.defenderChain);
            if (attackerChain.failed || defenderChain.failed)
            {
                handleFetchFailure("Malformed replay");
                return;
            }
            // One request covers both sides, so fetching goes on until the longer chain is in; the
            // finished one is asked again from its end.
            if (!attackerChain.complete || !defenderChain.complete)
            {
                fetchNext();
                return;
            }
            LoadingManager.showLoading(false);
            begin();
        }

        void handleFetchFailure(string message)
        {
            if (IsDestroyed) return;
            Debug.Log("[ZRK] ReplayManager.handleFetchFailure " + message);
            LoadingManager.showLoading(false);
            // Reduces the message to one of three texts. A null or unknown message, including
            // "Malformed replay", becomes the system error.
            string text = message != null && message.Contains(WATCH_LATER) ? WATCH_LATER
                : message != null && message.Contains("Invalid challenge") ? CANNOT_WATCH : SYSTEM_ERROR;
            setStatus(text);
            DialogPanelManager.show(text, handleBackButtonClick);
        }

        void begin()
        {
            // setup() puts each board at move 0, which is why position starts at 0 below. ready
            // must be set before refreshDisplays(), which otherwise returns at once.
            attacker.setup(attackerChain, response.attackerChain.levelCap);
            defender.setup(defenderChain, response.defenderChain.levelCap);
            attackerScores = attackerChain.scores();
            defenderScores = defenderChain.scores();
            totalMoves = Math.Max(attackerChain.moveCount, defenderChain.moveCount);
            plot?.setup(attackerScores, defenderScores, winner());
            attackerNameText.text = name(attackerChain);
            defenderNameText.text = name(defenderChain);
            ready = true;
            position = 0;
            setSpeed(1);
            playing = totalMoves > 0;
            // For a running challenge this text stays, since refreshDisplays() rewrites the status
            // only when the challenge is completed.
            setStatus(response.completed ? "" : "Running: the moves verified so far");
            refreshDisplays();
        }

        static string name(ReplayChainData chain) => string.IsNullOrEmpty(chain.displayName) ? "Unknown" : chain.displayName;

        /// <summary>0 when the attacker won, 1 when the defender did (also on a tie), -1 while the challenge runs.</summary>
        public int winner()
        {
            if (response == null || !response.completed) return -1;
            // Compares the backend's scores from the response, not the curves computed from the
            // chains.
            return response.attackerScore > response.defenderScore ? 0 : 1;
        }

        // ---- playing ----

        protected override void Update()
        {
            if (!ready || !playing) return;
            sinceMove += Time.deltaTime;
            // Time keeps adding up while a board is busy, so a delayed move starts in the first
            // frame in which both are idle.
            if (sinceMove < MOVE_SECONDS || attacker.busy || defender.busy) return;
            sinceMove = 0f;
            stepForward();
            // Cleared before the refresh so that the button already reads PLAY after the last
            // move.
            if (position >= totalMoves) playing = false;
            refreshDisplays();
        }

        /// <summary>
        /// Moves both sides along the common timeline. With 10 and 14 moves, position 11 plays only
        /// the second side, because the first player's shown count stops at 10.
        /// </summary>
        void stepForward()
        {
            if (position >= totalMoves) return;
            position++;
            foreach (var player in new[] { attacker, defender })
                if (player.shown < position) player.playNext();
        }

        public void handlePlayPauseClick()
        {
            if (!ready) return;
            // Pressing play at the end starts over from the first move.
            if (!playing && position >= totalMoves) seek(0);
            playing = !playing && totalMoves > 0;
            // Counts the wait as already over, so the next update can move at once instead of 0.45
            // seconds later.
            sinceMove = MOVE_SECONDS;
            refreshDisplays();
        }

        public void handleStepClick()
        {
            if (!ready) return;
            playing = false;
            // While a board is still moving, the click only pauses; stepping then would start a
            // move on top of an unfinished one.
            if (!attacker.busy && !defender.busy) stepForward();
            refreshDisplays();
        }

        public void handleSpeedClick(int newSpeed)
        {
            setSpeed(newSpeed);
            refreshDisplays();
        }

        void setSpeed(int newSpeed)
        {
            speed = Array.IndexOf(SPEEDS, newSpeed) >= 0 ? newSpeed : 1;
            // The board's animations, particles and timed steps all follow the time scale.
            Time.timeScale = speed;
        }

        public void handleScrub(float fraction)
        {
            if (!ready) return;
            // Rounds to the nearest move, with halves going to the even one: 0.5 of 5 moves is 2.5
            // and gives 2. Playback is not stopped, so it carries on from there.
            seek((int)Math.Round(fraction * totalMoves));
            refreshDisplays();
        }

        /// <summary>
        /// Jumps without animation. Each player clamps the position to its own chain, so a shorter
        /// side shows its last board.
        /// </summary>
        public void seek(int moves)
        {
            position = Math.Clamp(moves, 0, totalMoves);
            attacker.show(position);
            defender.show(position);
        }

        public void handleBackButtonClick()
        {
            Time.timeScale = 1f;
            reopenChallengeList = fromChallengeList;
            LoadingManager.showLoading(true);
            GameController.loadMapScene();
        }

        // ---- displays ----

        public long attackerScore => scoreAt(attackerScores, position);

        public long defenderScore => scoreAt(defenderScores, position);

        /// <summary>
        /// Past the end of a chain its final score holds: with 11 entries, move 13 reads index 10.
        /// Before loading the result is 0.
        /// </summary>
        static long scoreAt(long[] scores, int moves) => scores.Length == 0 ? 0 : scores[Math.Min(moves, scores.Length - 1)];

        void refreshDisplays()
        {
            if (!ready) return;
            attackerScoreText.text = scoreLine(attackerChain, attackerScore);
            defenderScoreText.text = scoreLine(defenderChain, defenderScore);
            // Also true when there are no moves at all. The win images still stay hidden for a
            // running challenge, because winner() is then -1.
            bool end = position >= totalMoves;
            attackerWinImage?.SetActive(end && winner() == 0);
            defenderWinImage?.SetActive(end && winner() == 1);
            moveText.text = "Move " + position.ToString(CultureInfo.InvariantCulture) + " / " + totalMoves.ToString(CultureInfo.InvariantCulture);
            playButtonText.text = playing ? "PAUSE" : "PLAY";
            for (int i = 0; i < speedButtons.Length && i < SPEEDS.Length; i++)
            {
                var image = speedButtons[i].gameObject.GetComponent<Image>();
                if (image != null) image.color = SPEEDS[i] == speed ? Content.UiKit.buttonColour : Content.UiKit.quietColour;
            }
            if (response.completed) setStatus(end ? (winner() == 0 ? name(attackerChain) : name(defenderChain)) + " won the land" : "");
            // With no moves the bar is shown full, which also avoids dividing by zero. The cast
            // keeps the fraction: 3 of 12 gives 0.25, not 0.
            scrubBar?.show(totalMoves == 0 ? 1f : (float)position / totalMoves);
            plot?.setPosition(position);
        }

        /// <summary>
        /// A side counts as not played only when it has no records and its starting board is
        /// missing or totals 0.
        /// </summary>
        static string scoreLine(ReplayChainData chain, long score) =>
            chain.steps.Count == 0 && (chain.start?.total ?? 0) == 0 ? NOT_PLAYED : "Score " + score.ToString(CultureInfo.InvariantCulture);

        void setStatus(string text)
        {
            if (statusText != null) statusText.text = text ?? "";
        }

        // ---- layout ----

        protected override void LateUpdate()
        {
            float aspect = boardCamera != null ? boardCamera.aspect : 0f;
            // The layout is redone only when the aspect changes, such as after a window resize. A
            // missing camera counts as aspect 0, so one that appears later triggers it again.
            if (laidOutAspect == aspect) return;
            laidOutAspect = aspect;
            layout(Content.CanvasFitter.isLandscape());
        }

        /// <summary>
        /// Places the two boards under the one board camera: beside each other along the camera's right in landscape,
        /// one behind the other along its ground-level forward (above each other on screen) in portrait.
        /// </summary>
        public void layout(bool landscape)
        {
            if (boardCamera == null || attackerBoard == null || defenderBoard == null) return;
            var rotation = boardCamera.transform.localRotation;
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var forward = Vector3.Transform(Vector3.UnitZ, rotation);
            // Dropping the height keeps the boards on the ground plane whatever the camera's tilt.
            // The camera must not look straight down, as the flattened vector would then have no
            // length to normalise.
            var ahead = Vector3.Normalize(new Vector3(forward.X, 0, forward.Z));
            if (landscape)
            {
                // Lifted a little on screen, clear of the controls below.
                var lift = ahead * 1.2f;
                attackerBoard.localPosition = -right * 8.4f + lift;
                defenderBoard.localPosition = right * 8.4f + lift;
                // Keeps size times aspect at 17.5 or more so both boards fit across. Aspect 1.6
                // gives about 10.9; at aspect 2 the quotient is 8.75 and the minimum of 9.8
                // applies.
                boardCamera.orthographicSize = Math.Max(9.8f, 17.5f / boardCamera.aspect);
            }
            else
            {
                var lift = ahead * 4.6f;
                // The shared lift shifts the pair without changing its spacing: the boards end up
                // 15.1 ahead and 5.9 behind, still 21 apart.
                attackerBoard.localPosition = ahead * 10.5f + lift;
                defenderBoard.localPosition = -ahead * 10.5f + lift;
                boardCamera.orthographicSize = 17f;
            }
        }
    }
}
