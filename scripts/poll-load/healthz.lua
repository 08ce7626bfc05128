-- The floor: /healthz at the same connection count and pace as poll.lua.
function delay()
  return 500
end

function request()
  return wrk.format("GET", "/healthz", { ["Accept-Encoding"] = "gzip" })
end
