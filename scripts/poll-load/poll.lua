-- One poll every 500 ms per connection with the client's own fields (uid, matchUid, lastCuid,
-- command, hashSecond, hash), a move every 8th poll of a player. The players come from the file in
-- POLL_PLAYERS (setup.py); thread k of POLL_THREADS plays every match whose index is k modulo the
-- count, cycling through its players, so both players of a match share a thread and its command count.
-- Each run goes on from the last: POLL_STATE (when set) keeps every match's command count and each
-- player's last serial between runs, so that a run's commands are new to the server (a repeated
-- command is accepted once and never stored again) and its lastCuid is the match's.
local counter = 0
local threads = {}

function setup(thread)
  thread:set("id", counter)
  counter = counter + 1
  table.insert(threads, thread)
end

local function readState()
  local sent, serials = {}, {}
  local path = os.getenv("POLL_STATE")
  local file = path and io.open(path, "r")
  if file then
    for line in file:lines() do
      local kind, key, value = line:match("(%S+) (%S+) (%S+)")
      if kind == "match" then sent[key] = tonumber(value) else serials[key] = tonumber(value) end
    end
    file:close()
  end
  return sent, serials
end

function done()
  local path = os.getenv("POLL_STATE")
  if not path then
    return
  end
  local file = io.open(path, "w")
  for _, thread in ipairs(threads) do
    for matchUid, count in pairs(thread:get("sentByMatch")) do
      file:write("match ", matchUid, " ", count, "\n")
    end
    for uid, serial in pairs(thread:get("serialByPlayer")) do
      file:write("player ", uid, " ", serial, "\n")
    end
  end
  file:close()
end

local function urlencode(text)
  return (text:gsub("[^%w%-_%.~]", function(c) return string.format("%%%02X", string.byte(c)) end))
end

function init(args)
  local threads = tonumber(os.getenv("POLL_THREADS"))
  local sent, serials = readState()
  players, matches = {}, {}
  -- What done() writes to POLL_STATE, read from each thread by thread:get.
  sentByMatch, serialByPlayer = {}, {}
  local index = -1
  local last
  for line in io.lines(os.getenv("POLL_PLAYERS")) do
    local uid, token, matchUid = line:match("(%S+) (%S+) (%S+)")
    if matchUid ~= last then
      index = index + 1
      last = matchUid
    end
    if index % threads == id then
      matches[matchUid] = matches[matchUid] or { sent = sent[matchUid] or 0 }
      local match = matches[matchUid]
      table.insert(players, { uid = uid, token = token, matchUid = matchUid, match = match, polls = 0, serial = serials[uid] or 0, seen = match.sent })
      sentByMatch[matchUid] = match.sent
      serialByPlayer[uid] = serials[uid] or 0
    end
  end
  turn = 0
end

function delay()
  return 500
end

function request()
  turn = turn % #players + 1
  local p = players[turn]
  p.polls = p.polls + 1
  local command = ""
  if p.polls % 8 == 0 then
    p.serial = p.serial + 1
    command = string.format('{"created":%d,"extra":"{\\"commandTypeName\\":\\"MoveCommand\\",\\"commandSerial\\":%d,\\"fromPlanetUid\\":1,\\"toPlanetUid\\":2}"}',
      5000 + p.polls * 250, p.serial)
    p.match.sent = p.match.sent + 1
    sentByMatch[p.matchUid] = p.match.sent
    serialByPlayer[p.uid] = p.serial
  end
  -- The commands of the match up to this player's last poll, as its client would have received them.
  local lastCuid = p.seen
  p.seen = p.match.sent
  local body = "uid=" .. p.uid .. "&matchUid=" .. p.matchUid .. "&lastCuid=" .. lastCuid .. "&command=" .. urlencode(command)
    .. "&hashSecond=" .. math.floor(p.polls / 2) .. "&hash=00000000000000aa"
  return wrk.format("POST", "/api/battle/command", {
    ["Authorization"] = "Bearer " .. p.token,
    ["Content-Type"] = "application/x-www-form-urlencoded",
    ["Accept-Encoding"] = "gzip",
  }, body)
end
