-- One poll every 500 ms per connection with the client's own fields (uid, matchUid, lastCuid,
-- command, hashSecond, hash), a move every 8th poll of a player. The players come from the file in
-- POLL_PLAYERS (setup.py); thread k of POLL_THREADS plays every match whose index is k modulo the
-- count, cycling through its players, so both players of a match share a thread and its command count.
local counter = 0

function setup(thread)
  thread:set("id", counter)
  counter = counter + 1
end

local function urlencode(text)
  return (text:gsub("[^%w%-_%.~]", function(c) return string.format("%%%02X", string.byte(c)) end))
end

function init(args)
  local threads = tonumber(os.getenv("POLL_THREADS"))
  players, matches = {}, {}
  local index = -1
  local last
  for line in io.lines(os.getenv("POLL_PLAYERS")) do
    local uid, token, matchUid = line:match("(%S+) (%S+) (%S+)")
    if matchUid ~= last then
      index = index + 1
      last = matchUid
    end
    if index % threads == id then
      matches[matchUid] = matches[matchUid] or { sent = 0 }
      table.insert(players, { uid = uid, token = token, matchUid = matchUid, match = matches[matchUid], polls = 0, serial = 0, seen = 0 })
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
