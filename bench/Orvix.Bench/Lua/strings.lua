-- String building: concatenation, table.concat, string.format and gsub over growing text.
-- Both interpreters collect incrementally here, as the game's environment does, so the run compares the VMs
-- and not the two commands' default collectors.
collectgarbage("incremental")
local n = tonumber(arg and arg[1]) or 1
local length = 0
for _ = 1, n do
  local parts = {}
  for i = 1, 100000 do
    parts[#parts + 1] = string.format("%d:%s;", i, "x" .. i)
  end
  local s = table.concat(parts)
  local replaced = s:gsub("%d+", "n")
  local acc = ""
  for i = 1, 2000 do acc = acc .. tostring(i) end
  length = length + #s + #replaced + #acc + select(2, s:gsub(";", ";"))
end
print(length)
