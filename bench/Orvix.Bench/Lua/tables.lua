-- Table churn: short-lived records and arrays, filled, read back and dropped to the collector.
-- Both interpreters collect incrementally here, as the game's environment does, so the run compares the VMs
-- and not the two commands' default collectors.
collectgarbage("incremental")
local n = tonumber(arg and arg[1]) or 1
local total = 0
for _ = 1, n do
  local list = {}
  for i = 1, 200000 do
    list[i] = { id = i, name = "card", value = i * 3, tags = { i, i + 1 } }
  end
  for i = 1, #list do
    local r = list[i]
    total = total + r.value + r.tags[2] - r.id
  end
  local map = {}
  for i = 1, 100000 do map["k" .. (i % 5000)] = i end
  for _, v in pairs(map) do total = total + v end
end
print(total)
