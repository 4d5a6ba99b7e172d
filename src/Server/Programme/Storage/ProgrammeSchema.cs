using Server.Hosting;

namespace Server.Programme.Storage;

/// <summary>The programme's tables in the server's SQLite file. Steps run in order; the table
/// schema_steps records how many of this part's steps have run, so other parts keep their own numbering.</summary>
internal static class ProgrammeSchema
{
    private const string Part = "programme";

    private static readonly string[] Steps =
    [
        """
        CREATE TABLE question_categories (
            number INTEGER PRIMARY KEY CHECK (number BETWEEN 1 AND 8),
            name TEXT NOT NULL
        );
        INSERT INTO question_categories (number, name) VALUES
            (1, 'جغرافيا'), (2, 'تاريخ'), (3, 'علوم'), (4, 'رياضة'),
            (5, 'لغة وأدب'), (6, 'فنون وثقافة'), (7, 'تقنية واختراعات'), (8, 'معلومات عامة');
        CREATE TABLE questions (
            id INTEGER PRIMARY KEY,
            category INTEGER NOT NULL REFERENCES question_categories (number),
            text TEXT NOT NULL UNIQUE,
            a1 TEXT NOT NULL, a2 TEXT NOT NULL, a3 TEXT NOT NULL, a4 TEXT NOT NULL,
            right INTEGER NOT NULL CHECK (right BETWEEN 1 AND 4),
            points INTEGER NOT NULL CHECK (points > 0)
        );
        CREATE TABLE programme_run (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            state TEXT NOT NULL,
            saved_at TEXT NOT NULL
        );
        CREATE TABLE programme_answers (
            id INTEGER PRIMARY KEY,
            run INTEGER NOT NULL,
            question TEXT NOT NULL,
            question_id INTEGER NOT NULL,
            user TEXT NOT NULL,
            contestant INTEGER NOT NULL,
            answer INTEGER NOT NULL,
            time_left REAL NOT NULL,
            points REAL NOT NULL,
            received_at TEXT NOT NULL,
            claimed_time TEXT,
            claimed_score REAL,
            rc INTEGER NOT NULL,
            oc INTEGER NOT NULL,
            UNIQUE (run, question, user)
        );
        """,
        // The categories as the client's tiles number and name them; a bank filled under the first numbering has
        // its questions moved to the same subjects.
        """
        UPDATE questions SET category = CASE category
                WHEN 1 THEN 3 WHEN 3 THEN 4 WHEN 4 THEN 5 WHEN 5 THEN 6 WHEN 6 THEN 7 WHEN 7 THEN 8 WHEN 8 THEN 1 ELSE category END
            WHERE (SELECT name FROM question_categories WHERE number = 1) = 'جغرافيا';
        UPDATE question_categories SET name = CASE number
                WHEN 1 THEN 'ثقافة عامة' WHEN 2 THEN 'تاريخ' WHEN 3 THEN 'جغرافيا' WHEN 4 THEN 'علوم'
                WHEN 5 THEN 'رياضة' WHEN 6 THEN 'أدب ولغة' WHEN 7 THEN 'فنون' ELSE 'تقنية' END;
        """,
        // Drawing a question must not read the whole bank: each category keeps its count, and each question a slot,
        // its place 0 to count - 1 in its category, so a random question is one look-up in the index. The triggers
        // keep both dense whatever is added, removed or moved.
        """
        ALTER TABLE questions ADD COLUMN slot INTEGER;
        UPDATE questions SET slot = ranked.s
            FROM (SELECT id, ROW_NUMBER() OVER (PARTITION BY category ORDER BY id) - 1 AS s FROM questions) AS ranked
            WHERE ranked.id = questions.id;
        CREATE INDEX questions_by_slot ON questions (category, slot);
        CREATE TABLE question_counts (
            category INTEGER PRIMARY KEY REFERENCES question_categories (number),
            n INTEGER NOT NULL
        );
        INSERT INTO question_counts (category, n)
            SELECT number, (SELECT COUNT(*) FROM questions WHERE category = number) FROM question_categories;
        CREATE TRIGGER question_added AFTER INSERT ON questions BEGIN
            UPDATE question_counts SET n = n + 1 WHERE category = NEW.category;
            UPDATE questions SET slot = (SELECT n - 1 FROM question_counts WHERE category = NEW.category) WHERE id = NEW.id;
        END;
        CREATE TRIGGER question_removed AFTER DELETE ON questions BEGIN
            UPDATE question_counts SET n = n - 1 WHERE category = OLD.category;
            UPDATE questions SET slot = OLD.slot
                WHERE category = OLD.category AND slot = (SELECT n FROM question_counts WHERE category = OLD.category);
        END;
        CREATE TRIGGER question_moved AFTER UPDATE OF category ON questions WHEN OLD.category <> NEW.category BEGIN
            UPDATE question_counts SET n = n - 1 WHERE category = OLD.category;
            UPDATE questions SET slot = OLD.slot
                WHERE category = OLD.category AND slot = (SELECT n FROM question_counts WHERE category = OLD.category);
            UPDATE question_counts SET n = n + 1 WHERE category = NEW.category;
            UPDATE questions SET slot = (SELECT n - 1 FROM question_counts WHERE category = NEW.category) WHERE id = NEW.id;
        END;
        """,
    ];

    // The run and its answers; the question bank keeps its own part on PostgreSQL. One row per answer of a user to
    // a question of a run, under the unique key that makes a resent answer a no-op.
    private static readonly string[] PostgresSteps =
    [
        """
        CREATE TABLE programme_run (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            state TEXT NOT NULL,
            saved_at TIMESTAMPTZ NOT NULL
        );
        CREATE TABLE programme_answers (
            id BIGINT GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            run BIGINT NOT NULL,
            question TEXT NOT NULL,
            question_id INTEGER NOT NULL,
            "user" TEXT NOT NULL,
            contestant BOOLEAN NOT NULL,
            answer INTEGER NOT NULL,
            time_left REAL NOT NULL,
            points REAL NOT NULL,
            received_at TIMESTAMPTZ NOT NULL,
            claimed_time TEXT,
            claimed_score DOUBLE PRECISION,
            rc INTEGER NOT NULL,
            oc INTEGER NOT NULL,
            CONSTRAINT programme_answers_once UNIQUE (run, question, "user")
        );
        """,
        // The newest hold of the director's lease (see DirectorFence).
        """
        CREATE TABLE director_fence (
            id INTEGER PRIMARY KEY CHECK (id = 1),
            hold BIGINT NOT NULL
        );
        INSERT INTO director_fence (id, hold) VALUES (1, 0);
        """,
    ];

    public static void Apply(Database database) => database.Apply(Part, Steps);

    public static void Apply(PostgresDatabase database) => database.Apply(Part, PostgresSteps);
}
