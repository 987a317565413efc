/*
 * Yields the statements that create the account tables and their indexes, in an order a database
 * can run: users comes first because the foreign keys of device_tokens, sessions, push_tokens and
 * cities point to it, and each index follows its table. The dialect supplies the column types for
 * booleans and big integers, so the rest of the text is shared between databases.
 */
using Quorvane.Server.Storage;

namespace Quorvane.Server.Accounts;

/// <summary>Users, their tokens, pending login requests and push registrations.</summary>
public sealed class AccountsMigration : IMigration
{
    public string Id => "0100-accounts";

    public IEnumerable<string> Statements(ISqlDialect d)
    {
        // local_login_id and email may be null because a new account starts with only one of them.
        // Their UNIQUE constraints decide when two registrations pass the lookup at the same time;
        // LoginFunction turns the violation into an error answer.
        yield return $"""
            CREATE TABLE users (
              user_id TEXT PRIMARY KEY,
              local_login_id TEXT UNIQUE,
              email TEXT UNIQUE,
              display_name TEXT NOT NULL,
              display_name_key TEXT NOT NULL UNIQUE,
              notification_enabled {d.Bool} NOT NULL,
              tutorial_level INTEGER NOT NULL,
              created_at {d.BigInt} NOT NULL)
            """;
        yield return $"""
            CREATE TABLE device_tokens (
              token_hash TEXT PRIMARY KEY,
              user_id TEXT NOT NULL REFERENCES users (user_id),
              created_at {d.BigInt} NOT NULL,
              expires_at {d.BigInt} NOT NULL,
              revoked {d.Bool} NOT NULL)
            """;
        // The primary key helps only lookups by hash; finding the tokens of one user needs this
        // index.
        yield return "CREATE INDEX device_tokens_user ON device_tokens (user_id)";
        yield return $"""
            CREATE TABLE sessions (
              token_hash TEXT PRIMARY KEY,
              user_id TEXT NOT NULL REFERENCES users (user_id),
              created_at {d.BigInt} NOT NULL,
              expires_at {d.BigInt} NOT NULL,
              revoked {d.Bool} NOT NULL)
            """;
        yield return "CREATE INDEX sessions_user ON sessions (user_id)";
        // user_id is nullable and has no foreign key, since a registration request exists before
        // its user. page_id holds the hash of the page id, and code_hash stays null while a
        // request made for the login-code page has no code yet.
        yield return $"""
            CREATE TABLE login_requests (
              token_hash TEXT PRIMARY KEY,
              purpose TEXT NOT NULL,
              login_type TEXT NOT NULL,
              login_id TEXT NOT NULL,
              user_id TEXT,
              page_id TEXT UNIQUE,
              code_hash TEXT,
              attempts INTEGER NOT NULL,
              used {d.Bool} NOT NULL,
              created_at {d.BigInt} NOT NULL,
              expires_at {d.BigInt} NOT NULL)
            """;
        yield return $"""
            CREATE TABLE push_tokens (
              token_hash TEXT PRIMARY KEY,
              device_id TEXT NOT NULL,
              user_id TEXT REFERENCES users (user_id),
              created_at {d.BigInt} NOT NULL)
            """;
        yield return "CREATE INDEX push_tokens_user ON push_tokens (user_id)";
        yield return $"""
            CREATE TABLE cities (
              city_id TEXT PRIMARY KEY,
              user_id TEXT NOT NULL REFERENCES users (user_id),
              city_name TEXT NOT NULL,
              city_type TEXT NOT NULL,
              start_loc_x INTEGER NOT NULL,
              start_loc_y INTEGER NOT NULL,
              created_at {d.BigInt} NOT NULL)
            """;
        yield return "CREATE INDEX cities_user ON cities (user_id)";
    }
}
