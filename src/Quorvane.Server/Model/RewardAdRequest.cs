/*
 * Adds the mode, type, amount and ad id of a reward to the envelope.
 */
namespace Quorvane.Server.Model;

public class RewardAdRequest : GenericUserIDRequest
{
    public string mode;
    public string type;
    public double amount;
    public string adID;
}
