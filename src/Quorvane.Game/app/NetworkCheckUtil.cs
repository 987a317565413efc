using System.Collections;
using Quorvane.Engine;

namespace Quorvane;

/// <summary>Checks that the version file can be fetched: 2 s, then one retry with 5 s after a timeout.</summary>
public class NetworkCheckUtil : Component
{
    public const float FIRST_TIMEOUT = 2f;
    public const float RETRY_TIMEOUT = 5f;

    /// <summary>The version file's address; the environment setting unless the scene gives one.</summary>
    public string url;

    string versionUrl() => string.IsNullOrEmpty(url) ? Lambda.EnvironmentManager.getEnvStr("version-url") : url;

    public void doNetworkCheck(Action<bool> callback)
    {
        StartCoroutine(networkAvailable(true, callback));
    }

    public IEnumerator networkAvailable(bool allowRetry, Action<bool> callback)
    {
        float timeout = allowRetry ? FIRST_TIMEOUT : RETRY_TIMEOUT;
        // The check times out by frame time; the request's own limit only stops a stuck transfer.
        var request = new HttpGet(versionUrl(), timeout + 30f);
        float elapsed = 0f;
        bool timedOut = false;
        bool success = true;
        while (!request.isDone)
        {
            elapsed += Time.unscaledDeltaTime;
            if (elapsed > timeout)
            {
                timedOut = true;
                success = false;
                break;
            }
            yield return null;
        }
        if (!timedOut && request.error != null)
        {
            success = false;
            Debug.LogError("[ZRK] fetch version-url has failed: " + request.error);
        }
        request.Dispose();

        if (success)
        {
            callback(true);
        }
        else if (timedOut && allowRetry)
        {
            Debug.Log("[ZRK] LoginDetectionManager.detectLoginState fetch version failed, retry once");
            yield return networkAvailable(false, callback);
        }
        else
        {
            Debug.Log("[ZRK] LoginDetectionManager.detectLoginState fetch version failed, show dialog");
            callback(false);
        }
    }
}
