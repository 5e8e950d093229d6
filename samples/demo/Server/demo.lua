-- The demo's game server: what its login screen asks for, and a ticker that pushes on a timer.

-- Every login gets a greeting in its data.
function server.onLogin(user, params)
  return { welcome = "Hello, " .. user.name }
end

-- Answers with the parameters it was sent.
function handlers.echo(user, params)
  return params
end

-- Answers with the server's clock, in milliseconds since 1970.
function handlers.time(user, params)
  return { now = server.now() }
end

-- Pushes "tick" to the user once a second, params.count times (5 when not given, at most 60),
-- and stops early when the user has gone.
function handlers.ticks(user, params)
  local count = math.min(math.tointeger(params.count) or 5, 60)
  local sent = 0
  local timer
  timer = server.every(1, function()
    sent = sent + 1
    if not server.push(user, "tick", { n = sent, now = server.now() }) or sent >= count then
      timer:cancel()
    end
  end)
  return { count = count }
end
