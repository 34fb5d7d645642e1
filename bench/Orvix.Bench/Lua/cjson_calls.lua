-- cjson in a fresh process: the time of the first decode and of the fourth (after three), then the same for
-- encode of the decoded value. Prints "decode1 decode4 encode1 encode4" in seconds of processor time.
local cjson = require "cjson"
local file = assert(io.open(arg[1], "rb"))
local text = file:read("a")
file:close()

local function timed(f, x)
  local start = os.clock()
  local r = f(x)
  return os.clock() - start, r
end

local d = {}
local value
for i = 1, 4 do d[i], value = timed(cjson.decode, text) end
local e = {}
local out
for i = 1, 4 do e[i], out = timed(cjson.encode, value) end
assert(#out > 500000, "encoded text too short")
print(string.format("%.6f %.6f %.6f %.6f", d[1], d[4], e[1], e[4]))
