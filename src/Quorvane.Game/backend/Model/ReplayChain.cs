using System.Collections.Generic;

namespace Quorvane.Lambda.Model
{
    /// <summary>
    /// One side's verified chain of a challenge: its starting board and, for the page from <c>from</c> on, each
    /// step ("M|direction", "N|x|y|level", "U", "D") with the board after it. A board is its cells row by row
    /// (y outer), joined by ",": "" for an empty cell, else the zone code and the level ("M16").
    /// </summary>
    public class ReplayChain
    {
        public string userID;
        public string displayName;
        public int gridSize;
        public int levelCap;
        public string startBoard;
        public int stepCount;
        public int from;
        public List<string> steps;
        public List<string> boards;

        public ReplayChain()
        {
            steps = new List<string>();
            boards = new List<string>();
        }
    }
}
