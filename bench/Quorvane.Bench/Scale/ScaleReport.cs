/*
 * Turns the finished runs of the scale benchmark into one Markdown text and returns it; nothing
 * here measures or saves anything. Write first fills a table of goals, picking runs by store name
 * and host count, then gives each run a section with its steps, its calls per function, the
 * database's statements and the cause of saturation. The helpers append a goal row to the shared
 * StringBuilder or return a fragment for a row. A store that was not run leaves its goal rows out
 * instead of failing.
 */
using System.Globalization;
using System.Text;
using static Quorvane.Bench.Scale.ScaleBench;

namespace Quorvane.Bench.Scale;

/// <summary>bench/reports/scale.md from the runs of <see cref="ScaleBench"/>.</summary>
static class ScaleReport
{
    /// <summary>
    /// Passed to each append that formats figures, so separators do not depend on the machine.
    /// ToString calls nested in an interpolation need it themselves, because they are already
    /// strings when the append sees them.
    /// </summary>
    static readonly CultureInfo I = CultureInfo.InvariantCulture;

    /// <summary>
    /// The generator array must hold at least one core, since its first and last elements are
    /// printed; an empty list of runs still gives the introduction and the table head.
    /// </summary>
    public static string Write(List<ConfigResult> runs, int seconds, int firstCore, int[] generator, string loadBefore, string loadAfter, string[] args)
    {
        var t = new StringBuilder();
        t.Append("# Scale benchmark\n\n");
        // Drops --report and the value after it: "--report out.md --seconds 30" leaves "--seconds
        // 30". The index counts positions in the unfiltered array, so args[i - 1] is the real
        // neighbour.
        var shown = args.Where((a, i) => a != "--report" && (i == 0 || args[i - 1] != "--report")).ToArray();
        t.Append("Regenerate: `dotnet run -c Release --project bench/Quorvane.Bench -- scale").Append(shown.Length > 0 ? " " + string.Join(' ', shown) : "").Append("`\n\n");
        t.Append(I, $"Measured {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC on {Environment.ProcessorCount} cores ({System.Runtime.InteropServices.RuntimeInformation.OSDescription}). ");
        t.Append(I, $"Each server host is a process of its own on two cores (host 1 on cores {firstCore}-{firstCore + 1}, host 2 on cores {firstCore + 2}-{firstCore + 3}, `taskset`), PostgreSQL a cluster of the bench's own on the two cores after the hosts (and, for the standby run, a hot standby of it made with pg_basebackup on the two cores after those, serving the hosts' `--read-database`), the hosts' connection pools {ScaleBench.DatabaseConnections} connections together (split evenly between the hosts); ");
        t.Append(I, $"the players run in the bench process on cores {generator[0]}-{generator[^1]}. ");
        t.Append(I, $"Other work on the machine counts in the load average: {loadBefore} before, {loadAfter} after the run.\n\n");
        t.Append("Players are light protocol clients (`bench/Quorvane.Bench/Scale/ScalePlayer.cs`): each registers with a local login, then fetches its map every 4-6 s and uploads its running game every 3-5 s ");
        t.Append("(about four moves of an honest record chain on the game's seeded board, verified by the server); a game ends after 8-16 uploads or when no move is left (Finalise), ");
        t.Append("then a new play on the capital, now and then an expansion beside it (initGame Expand) and after a capital game now and then a manage edit (a rotation). ");
        t.Append("Every call is signed with a fresh nonce; the hosts run with `--no-rate-limits`, since every player comes from one address. ");
        t.Append("Calls go to the player's host (players are spread over the hosts). Latencies are the players' own, request to whole answer. ");
        // The 200 ms and 1 % limits are plain text here and are tested again in Why, so a changed
        // limit has to be changed in both.
        t.Append(I, $"Players grow in steps; a step is measured for {seconds} s once its new players have registered. A step saturates when fetchMap's or recordGame's p99 passes 200 ms ");
        t.Append("or more than 1 % of the calls are refused or fail; the steps stop there. \"rule errors\" are function errors of the game's rules (an expansion without gold or free land, a rotation without gems), which players meet in play. ");
        t.Append("CPU is the share of the cores given (100 % = both cores busy); queries per call are database round trips, from the hosts' `quorvane_function_queries` metric.\n\n");

        t.Append("## Goals\n\n| goal | result | met |\n|---|---|---|\n");
        Goal(t, runs, "sqlite", 1, 10_000, "SQLite, one host: >= 10,000 players with fetchMap and recordGame p99 <= 200 ms");
        Goal(t, runs, "postgres", 1, 5_000, "PostgreSQL, one host: >= 5,000 players");
        var one = runs.FirstOrDefault(r => r.Store == "postgres" && r.Hosts == 1);
        var two = runs.FirstOrDefault(r => r.Store == "postgres" && r.Hosts == 2);
        if (one != null && two != null)
        {
            // The cast keeps the fraction, and a capacity of 0 gives ratio 0 instead of a division
            // by zero. 8,400 against 5,000 players is 1.68 and misses the goal; 8,500 is 1.70 and
            // meets it.
            double ratio = one.Capacity == 0 ? 0 : (double)two.Capacity / one.Capacity;
            t.Append(I, $"| PostgreSQL, two hosts: >= 1.7 x one host's players | {two.Capacity:N0} against {one.Capacity:N0} ({ratio:F2} x){Bounded(two)} | {(ratio >= 1.7 ? "yes" : "no")} |\n");
        }
        // Chosen by store alone and compared with the PostgreSQL run on one host, so it needs that
        // run as well.
        var replica = runs.FirstOrDefault(r => r.Store == "standby");
        if (one != null && replica != null)
        {
            double ratio = one.Capacity == 0 ? 0 : (double)replica.Capacity / one.Capacity;
            t.Append(I, $"| (for comparison) two hosts with maps read from a hot standby | {replica.Capacity:N0} against one host's {one.Capacity:N0} ({ratio:F2} x){Bounded(replica)} | {(ratio >= 1.7 ? "yes" : "no")} |\n");
        }
        foreach (var r in runs.Where(r => r.Overload != null))
        {
            var all = r.Overload.Phase.All();
            // The verdict rests on the p99, with the maximum only shown: p99 48 ms and maximum 120
            // ms is still a yes. With nothing refused the row says "not reached" before this value
            // is looked at.
            bool refusalsFast = all.Refused == 0 || all.RefusedP(0.99) <= 50;
            bool noLongWait = all.Max <= 2000;
            t.Append(I, $"| {Name(r)}, past capacity: refusals answer within 50 ms | {all.Refused:N0} refused, p99 {all.RefusedP(0.99):F1} ms, max {all.RefusedP(1):F1} ms | {(all.Refused == 0 ? "not reached (nothing refused)" : refusalsFast ? "yes" : "no")} |\n");
            t.Append(I, $"| {Name(r)}, past capacity: no call waits more than 2 s | longest {all.Max:N0} ms, {all.Failed:N0} failed | {(noLongWait ? "yes" : "no")} |\n");
            // A null recovery time fails the "<= 5" pattern, so a run that never recovered prints
            // "not within 30 s" and "no".
            t.Append(I, $"| {Name(r)}: serves normally within 5 s after the load drops | {(r.RecoverySeconds is { } s ? s.ToString("F1", I) + " s" : "not within 30 s")} | {(r.RecoverySeconds is <= 5 ? "yes" : "no")} |\n");
        }
        t.Append('\n');

        foreach (var r in runs)
        {
            t.Append(I, $"## {Name(r)}\n\n");
            t.Append("| players | calls/s | fetchMap p50 / p99 ms | recordGame p50 / p99 ms | other p99 ms | refused | failed | host CPU | database CPU (SQLite: write lock held) | players' CPU (cores) | registered/s | saturated |\n");
            t.Append("|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|\n");
            // The overload phase goes through the same row code as a last step, and the filter
            // drops it when there was none. ReferenceEquals below tells it from the ordinary
            // steps.
            foreach (var s in r.Steps.Append(r.Overload).Where(s => s != null))
            {
                var all = s.Phase.All();
                // The remaining functions are merged before the percentile is taken, because p99
                // values of separate functions cannot be combined afterwards.
                var other = new Recorder.Series();
                foreach (var (name, series) in s.Phase.Series)
                    if (name is not ("fetchMap" or "recordGame")) other.AddFrom(series);
                string label = ReferenceEquals(s, r.Overload) ? $"{s.Players:N0} at 5x pace" : $"{s.Players:N0}";
                t.Append(I, $"| {label} | {all.Calls / s.Seconds:N0} | {Ms(s, "fetchMap", 0.5)} / {Ms(s, "fetchMap", 0.99)} | {Ms(s, "recordGame", 0.5)} / {Ms(s, "recordGame", 0.99)} | {other.P(0.99):F1} | ");
                // CPU values are shares, so 0.5 prints as 50 %. A null DatabaseCpu switches the
                // column to the largest write lock share.
                t.Append(I, $"{all.Refused:N0} | {all.Failed:N0} | {string.Join(" / ", s.HostCpu.Select(c => (c * 100).ToString("F0", I) + " %"))} | {(s.DatabaseCpu is { } d ? (d * 100).ToString("F0", I) + " %" + (s.StandbyCpu is { } sb ? ", standby " + (sb * 100).ToString("F0", I) + " %" : "") : "lock " + (s.WriteLockBusy.Max() * 100).ToString("F0", I) + " %")} | ");
                // Registrations are counted as successful login calls; a missing or zero-length
                // registration phase prints "-" and avoids the division.
                t.Append(I, $"{s.GeneratorCpu:F1} | {(s.Registration != null && s.RegistrationSeconds > 0 ? ((s.Registration.Series.TryGetValue("login", out var l) ? l.Ok : 0) / s.RegistrationSeconds).ToString("N0", I) : "-")} | {(ReferenceEquals(s, r.Overload) ? "-" : s.Saturated ? "yes" : "no")} |\n");
            }
            // The last step that held, or the last step of all if each one saturated; null only
            // for a run without steps.
            var best = r.Steps.LastOrDefault(s => !s.Saturated) ?? r.Steps.LastOrDefault();
            if (best != null)
            {
                t.Append(I, $"\nPer function at {best.Players:N0} players:\n\n| function | calls | per second | p50 ms | p99 ms | rule errors | refused | failed | queries per call |\n|---|---:|---:|---:|---:|---:|---:|---:|---:|\n");
                foreach (var (name, s) in best.Phase.Series.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                    t.Append(I, $"| {name} | {s.Calls:N0} | {s.Calls / best.Seconds:N1} | {s.P(0.5):F1} | {s.P(0.99):F1} | {s.RuleErrors:N0} | {s.Refused:N0} | {s.Failed:N0} | {(best.QueriesPerCall.TryGetValue(name, out var q) ? q.ToString("F1", I) : "-")} |\n");
            }
            // The statements come from the first saturated step if there is one, where the load on
            // the database matters most, otherwise from the step chosen above. A null or empty
            // list prints no table.
            var saturated = r.Steps.FirstOrDefault(s => s.Saturated);
            var busy = saturated ?? best;
            if (busy?.TopStatements is { Count: > 0 } top)
            {
                t.Append(I, $"\nThe database's time at {busy.Players:N0} players, by statement (pg_stat_statements, execution time only):\n\n| share | calls | mean ms | statement |\n|---:|---:|---:|---|\n");
                foreach (var (share, calls, mean, text) in top)
                {
                    // A table row must stay on one line, so line breaks in the statement become
                    // spaces.
                    string sql = System.Text.RegularExpressions.Regex.Replace(text, "\\s+", " ");
                    // A long statement keeps 60 + 5 + 85 = 150 characters, so both its start and
                    // its end stay visible. Pipes are escaped after the cut, which therefore
                    // cannot split an escape.
                    t.Append(I, $"| {share * 100:F0} % | {calls:N0} | {mean:F3} | `{(sql.Length > 150 ? sql[..60] + " ... " + sql[^85..] : sql).Replace("|", "\\|")}` |\n");
                }
            }
            t.Append(I, $"\nWhere it saturates: {(saturated == null ? $"not within the steps run (up to {r.Steps.LastOrDefault()?.Players ?? 0:N0} players)" : Why(saturated))}.\n\n");
        }
        return t.ToString();
    }

    static string Name(ConfigResult r) =>
        $"{(r.Store == "sqlite" ? "SQLite" : "PostgreSQL")}, {r.Hosts} host{(r.Hosts > 1 ? "s" : "")}{(r.Store == "standby" ? ", maps read from a hot standby" : "")}";

    static string Bounded(ConfigResult r) => r.Steps.All(s => !s.Saturated) ? " (the largest step run; capacity not reached)" : "";

    /// <summary>
    /// The figures shown are those of the last step that held, but the verdict compares the run's
    /// Capacity with the goal.
    /// </summary>
    static void Goal(StringBuilder t, List<ConfigResult> runs, string store, int hosts, int players, string text)
    {
        var r = runs.FirstOrDefault(x => x.Store == store && x.Hosts == hosts);
        if (r == null) return;
        var at = r.Steps.LastOrDefault(s => !s.Saturated);
        string result = at == null ? "saturated at the first step" :
            string.Create(I, $"{at.Players:N0} players: fetchMap p99 {at.P99("fetchMap"):F1} ms, recordGame p99 {at.P99("recordGame"):F1} ms{Bounded(r)}");
        t.Append(I, $"| {text} | {result} | {(r.Capacity >= players ? "yes" : "no")} |\n");
    }

    /// <summary>
    /// A function that was not called in the step gives "-", which a reader cannot take for 0 ms.
    /// </summary>
    static string Ms(StepResult s, string function, double q) => s.Phase.Series.TryGetValue(function, out var x) ? x.P(q).ToString("F1", I) : "-";

    static string Why(StepResult s)
    {
        var all = s.Phase.All();
        var reasons = new List<string>();
        if (s.P99("fetchMap") > 200) reasons.Add(string.Create(I, $"fetchMap p99 {s.P99("fetchMap"):F0} ms"));
        if (s.P99("recordGame") > 200) reasons.Add(string.Create(I, $"recordGame p99 {s.P99("recordGame"):F0} ms"));
        // The comparison is strict: of 1,000 calls, 10 refused or failed are no reason, 11 are.
        if (all.Refused + all.Failed > 0.01 * all.Calls) reasons.Add(string.Create(I, $"{all.Refused:N0} refused and {all.Failed:N0} failed of {all.Calls:N0} calls"));
        // The order of cases matters. The standby must beat the hosts and at least equal the
        // primary, then the database must beat the hosts, and the write lock counts only without a
        // database CPU figure; ties with the hosts go to the hosts. Standby 0.95, primary 0.60 and
        // hosts 0.80 names the standby.
        string busiest = s.StandbyCpu is { } sb && sb > s.HostCpu.Max() && sb >= (s.DatabaseCpu ?? 0) ? string.Create(I, $"the standby's cores ({sb * 100:F0} %; the primary's {s.DatabaseCpu * 100:F0} %)") :
            s.DatabaseCpu is { } d && d > s.HostCpu.Max() ? string.Create(I, $"the database's cores ({d * 100:F0} %)") :
            s.DatabaseCpu is null && s.WriteLockBusy.Max() > s.HostCpu.Max() ? string.Create(I, $"SQLite's write lock (held {s.WriteLockBusy.Max() * 100:F0} % of the time; host cores {s.HostCpu.Max() * 100:F0} %)") :
            string.Create(I, $"the hosts' cores ({s.HostCpu.Max() * 100:F0} %)");
        return string.Create(I, $"at {s.Players:N0} players ({string.Join(", ", reasons)}); the busiest were {busiest}");
    }
}
