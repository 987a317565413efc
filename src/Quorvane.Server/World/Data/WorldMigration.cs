/*
 * Creates the tables and indexes behind the world's repositories, with column types that differ
 * between databases taken from the dialect. Statements are yielded in the order they must run,
 * each table before its indexes. The users table must exist beforehand, because world_players
 * refers to it. Two later migrations alter this schema: one drops world_game_lines, the other adds
 * last_game_id to world_players, so the SQL here is not the final shape.
 */
using Quorvane.Server.Storage;

namespace Quorvane.Server.World.Data;

/// <summary>The world's tables: players' purses and timers, map cells, running games, challenges, advert claims.</summary>
public sealed class WorldMigration : IMigration
{
    public string Id => "0200-world";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        // One row per user. Purse and timers use the dialect's big integer because Player holds
        // them as long, while positions and sizes are int.
        yield return $"""
            CREATE TABLE world_players (
              user_id TEXT PRIMARY KEY REFERENCES users (user_id),
              world_id TEXT NOT NULL,
              start_loc_x INTEGER NOT NULL,
              start_loc_y INTEGER NOT NULL,
              grid_size INTEGER NOT NULL,
              max_level INTEGER NOT NULL,
              gold {d.BigInt} NOT NULL,
              gem {d.BigInt} NOT NULL,
              next_tax_at {d.BigInt} NOT NULL,
              next_ad_at {d.BigInt} NOT NULL,
              created_at {d.BigInt} NOT NULL)
            """;
        // The key allows one owner per position in a world. Only owned land has a row, and
        // challenge_id is an empty text, not null, while the cell is uncontested.
        yield return $"""
            CREATE TABLE world_cells (
              world_id TEXT NOT NULL,
              loc_x INTEGER NOT NULL,
              loc_y INTEGER NOT NULL,
              user_id TEXT NOT NULL,
              city_id TEXT NOT NULL,
              building_type TEXT NOT NULL,
              level INTEGER NOT NULL,
              theme TEXT NOT NULL,
              challenge_id TEXT NOT NULL,
              owned_since {d.BigInt} NOT NULL,
              PRIMARY KEY (world_id, loc_x, loc_y))
            """;
        yield return "CREATE INDEX world_cells_user ON world_cells (user_id)";
        // Serves the join from cities to their cells in CityRepository.
        yield return "CREATE INDEX world_cells_city ON world_cells (city_id)";
        // UNIQUE on user_id enforces one running game per user. It also keeps the join from player
        // to game at one row.
        yield return $"""
            CREATE TABLE world_games (
              game_id TEXT PRIMARY KEY,
              user_id TEXT NOT NULL UNIQUE,
              city_id TEXT NOT NULL,
              mode TEXT NOT NULL,
              start_loc_x INTEGER NOT NULL,
              start_loc_y INTEGER NOT NULL,
              challenge_id TEXT NOT NULL,
              created_at {d.BigInt} NOT NULL,
              state {d.Blob} NOT NULL)
            """;
        // Dropped again by WorldMigration0201, so nothing can rely on this table once that has
        // run.
        yield return $"""
            CREATE TABLE world_game_lines (
              game_id TEXT NOT NULL,
              seq INTEGER NOT NULL,
              ids {d.Blob} NOT NULL,
              PRIMARY KEY (game_id, seq))
            """;
        // The three cell lists are kept as text inside the row, so they are read and written whole
        // with the challenge. The columns completed_at and winner_id are NOT NULL: an open
        // challenge has 0 and an empty text there.
        yield return $"""
            CREATE TABLE world_challenges (
              challenge_id TEXT PRIMARY KEY,
              world_id TEXT NOT NULL,
              attacker_id TEXT NOT NULL,
              defender_id TEXT NOT NULL,
              attacker_city_id TEXT NOT NULL,
              defender_city_id TEXT NOT NULL,
              created_at {d.BigInt} NOT NULL,
              ends_at {d.BigInt} NOT NULL,
              completed_at {d.BigInt} NOT NULL,
              attacker_grid_size INTEGER NOT NULL,
              defender_grid_size INTEGER NOT NULL,
              challenged_cells TEXT NOT NULL,
              attacker_cells TEXT NOT NULL,
              defender_cells TEXT NOT NULL,
              attacker_score {d.BigInt} NOT NULL,
              defender_score {d.BigInt} NOT NULL,
              attacker_playing {d.Bool} NOT NULL,
              defender_playing {d.Bool} NOT NULL,
              winner_id TEXT NOT NULL)
            """;
        // A user can be on either side of a challenge, so each side's column has its own index.
        yield return "CREATE INDEX world_challenges_attacker ON world_challenges (attacker_id)";
        yield return "CREATE INDEX world_challenges_defender ON world_challenges (defender_id)";
        // With completed_at first, the open challenges (value 0) lie together, sorted by their end
        // time.
        yield return "CREATE INDEX world_challenges_due ON world_challenges (completed_at, ends_at)";
        // The two-column key is what makes PlayerRepository.ClaimAdAsync work: a second insert of
        // the same user and advert conflicts and changes no row.
        yield return $"""
            CREATE TABLE world_ad_claims (
              user_id TEXT NOT NULL,
              ad_id TEXT NOT NULL,
              claimed_at {d.BigInt} NOT NULL,
              PRIMARY KEY (user_id, ad_id))
            """;
        // One row per world, holding that world's next plot number.
        yield return """
            CREATE TABLE world_plots (
              world_id TEXT PRIMARY KEY,
              next_plot INTEGER NOT NULL)
            """;
    }
}
