using Quorvane.Engine;
using Quorvane.Engine.UI;

namespace Quorvane;

/// <summary>The board's score (population) and the second number: the best score, or the opponent's in a challenge.</summary>
public class GameScoreUIManager : Component
{
    public const string ENEMY_LABEL = "ENEMY";

    public Text populationText;
    public GameObject secondPanel;
    public Text secondScoreLabel;
    public Text secondScoreText;
    public GameObject liveScoreImage;
    public bool isChallenge;
    /// <summary>The controls hint under the board; the extra-building key works on offline boards only.</summary>
    public Text helpText;

    public const string ONLINE_HELP = "Swipe diagonally or use the arrow keys.";
    public const string OFFLINE_HELP = "Swipe diagonally or use the arrow keys.  Space adds a building.";

    public void setup(bool isOnlineGame, bool isChallange, string secondScore, bool isLiveScore)
    {
        if (helpText != null) helpText.text = isOnlineGame ? ONLINE_HELP : OFFLINE_HELP;
        liveScoreImage?.SetActive(false);
        isChallenge = isChallange;
        if (!isOnlineGame)
        {
            secondPanel.SetActive(true);
            return;
        }
        if (!isChallange || secondScore == null)
        {
            secondPanel.SetActive(false);
            return;
        }
        secondPanel.SetActive(true);
        secondScoreLabel.text = ENEMY_LABEL;
        secondScoreText.text = secondScore;
        liveScoreImage?.SetActive(isLiveScore);
    }

    /// <summary>After an upload: the opponent's latest score and whether they are playing now.</summary>
    public void updateLiveScore(Lambda.Model.Challenge challenge, bool isAttacker)
    {
        if (challenge == null || !isChallenge) return;
        liveScoreImage?.SetActive(isAttacker ? challenge.defenderPlaying : challenge.attackerPlaying);
        secondScoreText.text = (isAttacker ? challenge.defenderScore : challenge.attackerScore).ToString();
    }

    public void update(string populationScore, string secondScore)
    {
        populationText.text = populationScore;
        if (secondPanel.ActiveSelf && !isChallenge) secondScoreText.text = secondScore;
    }
}
