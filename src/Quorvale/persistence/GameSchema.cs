/*
 * Holds the SQL that builds the game's tables and the SQL that empties one character's lists;
 * nothing here runs a statement. The first migration creates accounts, then characters that refer
 * to them, then nine child tables keyed by character_id. ClearChildren has one DELETE for each of
 * those nine, so a save can drop a character's old list rows and insert the current ones under the
 * same slots. A new child table therefore needs both a migration step and a DELETE here; without
 * the DELETE, rows left from the last save would collide on the primary key or outlive the entry
 * they stood for. Container tells apart the five lists that share character_items.
 */
using Quorvale.Platform.Services.Storage;

namespace Quorvale.Persistence;

/// <summary>
/// The game database's schema, as the ordered list of its migrations. A shipped step is never
/// changed; a new column or table is a new step at the end.
/// </summary>
internal static class GameSchema
{
    /// <summary>Which list of the character an item row belongs to.</summary>
    internal enum Container
    {
        /// <summary>
        /// The values are written out because they are data: they fill character_items.container,
        /// so renumbering one would move items already stored into another list. The number is also
        /// part of the primary key, which lets each list count its slots on its own: for character
        /// 7, inventory slot 3 is (7, 0, 3) and equipment slot 3 is (7, 1, 3), and both rows can
        /// exist.
        /// </summary>
        Inventory = 0,
        /// <summary>
        /// Shares the table and its columns with the other lists, so only this number marks a row
        /// as worn; a query that leaves out the container would mix equipment with carried items.
        /// </summary>
        Equipment = 1,
        /// <summary>
        /// The rows hold the bank's contents only. Its size is kept apart, in characters.bank_size,
        /// and can't be worked out by counting rows.
        /// </summary>
        Bank = 2,
        /// <summary>
        /// Marks the pet inventory, not pets: the summoned columns exist on item rows of any
        /// container, so they don't show which list a row came from.
        /// </summary>
        Pet = 3,
        /// <summary>
        /// The list that gives the gold column its use; the column is NOT NULL, so rows of the
        /// other lists must supply a value too. A further list would take the next free number, 5,
        /// without a schema change: the container column has no CHECK, and the DELETE on
        /// character_items goes by character alone.
        /// </summary>
        Delivery = 4,
    }

    /// <summary>
    /// Later steps meet tables that already hold rows, so a NOT NULL column added to one needs a
    /// default, or SQLite refuses it. The child tables' ON DELETE CASCADE acts only when a
    /// characters row is really removed, not when deleted_at is set, and SQLite enforces foreign
    /// keys only on connections that turn them on. Times come in two kinds: cast_left,
    /// cooldown_left and time_left are remainders, while the daily columns are Unix seconds with 0
    /// for none. For example, a daily deadline of 500 at network time 200 and Unix time 1000000 is
    /// stored as 1000300.
    /// </summary>
    public static readonly IReadOnlyList<SqliteMigration> Migrations =
    [
        new(1, """
            CREATE TABLE accounts (
                account       TEXT    NOT NULL PRIMARY KEY,
                banned        INTEGER NOT NULL DEFAULT 0,
                created_at    INTEGER NOT NULL,
                last_login_at INTEGER NOT NULL
            );

            -- name_key is the name folded to lower case: unique among live characters. A deleted
            -- character keeps its row and its name but gives up the key (NULLs never collide), so
            -- the name can be taken again.
            CREATE TABLE characters (
                id              INTEGER NOT NULL PRIMARY KEY,
                name            TEXT    NOT NULL,
                name_key        TEXT    UNIQUE,
                account         TEXT    NOT NULL REFERENCES accounts(account),
                created_at      INTEGER NOT NULL,
                saved_at        INTEGER NOT NULL,
                deleted_at      INTEGER,
                class_name      TEXT,
                body            INTEGER NOT NULL,
                beard           INTEGER NOT NULL,
                hair            INTEGER NOT NULL,
                x               REAL    NOT NULL,
                y               REAL    NOT NULL,
                level           INTEGER NOT NULL,
                experience      INTEGER NOT NULL,
                health          INTEGER NOT NULL,
                mana            INTEGER NOT NULL,
                strength        INTEGER NOT NULL,
                intelligence    INTEGER NOT NULL,
                defense         INTEGER NOT NULL,
                agility         INTEGER NOT NULL,
                stamina         INTEGER NOT NULL,
                gold            INTEGER NOT NULL,
                coins           INTEGER NOT NULL,
                honor           INTEGER NOT NULL,
                title           TEXT,
                admin_level     INTEGER NOT NULL,
                bank_size       INTEGER NOT NULL,
                experience_index INTEGER NOT NULL,
                season_experience INTEGER NOT NULL,
                season_premium  INTEGER NOT NULL,
                guild_territory TEXT,
                talent_points   INTEGER NOT NULL,
                daily_pet_arena INTEGER NOT NULL,
                daily_football  INTEGER NOT NULL,
                daily_ctf       INTEGER NOT NULL,
                daily_reward    INTEGER NOT NULL
            );
            CREATE INDEX characters_by_account ON characters(account, id);

            -- Every item list of a character: inventory, equipment, bank, pet inventory and the
            -- pending deliveries (which also carry gold).
            CREATE TABLE character_items (
                character_id        INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
                container           INTEGER NOT NULL,
                slot                INTEGER NOT NULL,
                amount              INTEGER NOT NULL,
                hash                INTEGER NOT NULL,
                summoned            INTEGER NOT NULL,
                summoned_name       TEXT,
                summoned_cp         REAL    NOT NULL,
                summoned_health     INTEGER NOT NULL,
                summoned_level      INTEGER NOT NULL,
                summoned_experience INTEGER NOT NULL,
                shiny               INTEGER NOT NULL,
                rarety              INTEGER NOT NULL,
                mode                INTEGER NOT NULL,
                linked              INTEGER NOT NULL,
                dye                 INTEGER NOT NULL,
                enchant             INTEGER NOT NULL,
                gold                INTEGER NOT NULL,
                PRIMARY KEY (character_id, container, slot)
            );

            CREATE TABLE character_skills (
                character_id  INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
                slot          INTEGER NOT NULL,
                hash          INTEGER NOT NULL,
                level         INTEGER NOT NULL,
                cast_left     REAL    NOT NULL,
                cooldown_left REAL    NOT NULL,
                PRIMARY KEY (character_id, slot)
            );

            -- time_left: seconds the buff still runs when saved; -1 for an endless buff.
            CREATE TABLE character_buffs (
                character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
                slot         INTEGER NOT NULL,
                hash         INTEGER NOT NULL,
                level        INTEGER NOT NULL,
                time_left    REAL    NOT NULL,
                giver        INTEGER NOT NULL,
                PRIMARY KEY (character_id, slot)
            );

            CREATE TABLE character_quests (
                character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
                slot         INTEGER NOT NULL,
                hash         INTEGER NOT NULL,
                progress     INTEGER NOT NULL,
                completed    INTEGER NOT NULL,
                PRIMARY KEY (character_id, slot)
            );

            -- One row per trained skill kind (ExperienceType).
            CREATE TABLE character_trained_skills (
                character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
                kind         INTEGER NOT NULL,
                level        INTEGER NOT NULL,
                experience   INTEGER NOT NULL,
                PRIMARY KEY (character_id, kind)
            );

            CREATE TABLE character_titles (
                character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
                slot         INTEGER NOT NULL,
                title        TEXT,
                PRIMARY KEY (character_id, slot)
            );

            CREATE TABLE character_emojis (
                character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
                slot         INTEGER NOT NULL,
                emoji        INTEGER NOT NULL,
                PRIMARY KEY (character_id, slot)
            );

            CREATE TABLE character_friends (
                character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
                slot         INTEGER NOT NULL,
                name         TEXT,
                level        INTEGER NOT NULL,
                online       INTEGER NOT NULL,
                ignored      INTEGER NOT NULL,
                PRIMARY KEY (character_id, slot)
            );

            CREATE TABLE character_season_loots (
                character_id INTEGER NOT NULL REFERENCES characters(id) ON DELETE CASCADE,
                slot         INTEGER NOT NULL,
                rank         INTEGER NOT NULL,
                premium      INTEGER NOT NULL,
                PRIMARY KEY (character_id, slot)
            );
            """),
    ];

    /// <summary>Clears every child row of one character ($id); a save runs them before writing the lists again.</summary>
    public static readonly string[] ClearChildren =
    [
        "DELETE FROM character_items WHERE character_id = $id;",
        "DELETE FROM character_skills WHERE character_id = $id;",
        "DELETE FROM character_buffs WHERE character_id = $id;",
        "DELETE FROM character_quests WHERE character_id = $id;",
        "DELETE FROM character_trained_skills WHERE character_id = $id;",
        "DELETE FROM character_titles WHERE character_id = $id;",
        "DELETE FROM character_emojis WHERE character_id = $id;",
        "DELETE FROM character_friends WHERE character_id = $id;",
        "DELETE FROM character_season_loots WHERE character_id = $id;",
    ];
}
