using Quorvane.Engine;

namespace Quorvane.Replay
{
    /// <summary>
    /// Plays one side's verified chain on a board controller: each move through the board's own move, new-building,
    /// delete and rebuild operations, so tiles, merges, particles and sounds are the game's. After every move the
    /// board is checked against the board the backend verified; a difference is shown as verified.
    /// </summary>
    public sealed class ReplayBoardPlayer
    {
        public readonly GridManager gridMgr;
        public ReplayChainData chain;
        /// <summary>Moves shown on the board.</summary>
        public int shown;
        /// <summary>Moves that had to be set to the verified board after playing.</summary>
        public int corrections;

        public ReplayBoardPlayer(GridManager gridMgr)
        {
            this.gridMgr = gridMgr;
        }

        public void setup(ReplayChainData chain, long levelCap)
        {
            this.chain = chain;
            gridMgr.replaying = true;
            gridMgr.replayBuildingType = BuildingType.MILITARY;
            gridMgr.replayLevelCap = levelCap;
            show(0);
        }

        public bool finished => chain == null || shown >= chain.moveCount;

        public bool busy => gridMgr.isMoving();

        /// <summary>Sets the board to how it stood after <paramref name="moves"/> moves, without animation.</summary>
        public void show(int moves)
        {
            if (chain?.start == null) return;
            shown = Math.Clamp(moves, 0, chain.moveCount);
            gridMgr.setupGridsWithExisting(chain.boardAfter(shown).toFloppyGrid());
        }

        /// <summary>Plays the next move with the board's animations; false at the end of the chain.</summary>
        public bool playNext()
        {
            if (finished) return false;
            foreach (var step in chain.stepsOf(shown)) apply(step);
            shown++;
            if (!chain.boardAfter(shown).matches(gridMgr.grid))
            {
                corrections++;
                Debug.LogWarning("[ZRK] ReplayBoardPlayer.playNext move " + shown + " differs from the verified board; showing the verified one");
                show(shown);
            }
            return true;
        }

        void apply(ReplayStep step)
        {
            switch (step.mode)
            {
                case 'M':
                    gridMgr.moveTiles(step.direction);
                    break;
                case 'N':
                    if (MoveRules.withinGrid(gridMgr.gridSize, step.x, step.y) && !gridMgr.grid[step.x, step.y].isOccupied())
                        gridMgr.placeNewTile(gridMgr.grid[step.x, step.y], new SecureInt(step.level), true);
                    gridMgr.updateTotalLevelAndActionButtons();
                    break;
                case 'D':
                    gridMgr.deleteTwosAndFours();
                    break;
                case 'U':
                    // The backend's undo restores the board before the undone move: the verified board after this record.
                    gridMgr.audioMgr?.playUndoMoveSFX();
                    gridMgr.setupGridsWithExisting(step.after.toFloppyGrid());
                    break;
            }
        }
    }
}
