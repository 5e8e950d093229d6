-- The demo's best score, kept in a SQLite database under the game's writable directory.
local S = Velt.SQLite

local HighScore = {}

local db

-- Opens (or creates) the database and returns the best score kept so far.
function HighScore.Load()
  db = S.New()
  if not db:InitAtWritablePath('saves/demo.db') then
    Velt.Engine.Log.Warning('demo: no high score database: ' .. db.ErrorMessage)
    db = nil
    return 0
  end
  db:Excute('CREATE TABLE IF NOT EXISTS high_score (id INTEGER PRIMARY KEY CHECK (id = 1), points INTEGER NOT NULL)')
  db:Excute('INSERT OR IGNORE INTO high_score VALUES (1, 0)')
  local best = 0
  if db:Prepare('SELECT points FROM high_score WHERE id = 1') == S.SQLITE_OK and db:Step() == S.SQLITE_ROW then
    best = db:ColumnInt(0)
  end
  db:Finalized()
  return best
end

-- Keeps a new best score; the value is bound, never spliced into the SQL text.
function HighScore.Save(points)
  if not db then return end
  db:Prepare('UPDATE high_score SET points = ?1 WHERE id = 1')
  db:Bind(1, points)
  if db:Step() ~= S.SQLITE_DONE then
    Velt.Engine.Log.Warning('demo: the high score was not saved: ' .. db.ErrorMessage)
  end
  db:Finalized()
end

function HighScore.Close()
  if db then db:Close() end
  db = nil
end

return HighScore
