namespace Quorvane.EndToEnd.Tests.contract;

/// <summary>A test that rewrites the committed recorded games; it runs only with QV_RECORD_GAMES=1.</summary>
public sealed class RecordingFactAttribute : FactAttribute
{
    public const string Variable = "QV_RECORD_GAMES";

    public RecordingFactAttribute()
    {
        if (System.Environment.GetEnvironmentVariable(Variable) != "1")
            Skip = "rewrites tests/fixtures/recorded-games; run with " + Variable + "=1";
    }
}
