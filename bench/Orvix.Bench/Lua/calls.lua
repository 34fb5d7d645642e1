-- Lua-to-Lua calls: a small recursive function and a closure called in a tight loop.
-- Both interpreters collect incrementally here, as the game's environment does, so the run compares the VMs
-- and not the two commands' default collectors.
collectgarbage("incremental")
local n = tonumber(arg and arg[1]) or 1
local function fib(k) if k < 2 then return k end return fib(k - 1) + fib(k - 2) end
local function add(a, b) return a + b end
local sum = 0
for _ = 1, n do
  for i = 1, 3000000 do sum = add(sum, i) end
  sum = sum + fib(25)
end
print(sum)
