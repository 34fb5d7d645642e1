-- Catalogue texts carry their values as {0}, {1}, … so that a translation may put them in its own order.
local M = {}

-- fill('第 {0} 局', 3) -> '第 3 局'; a place with no value left stays as it is.
function M.fill(text, ...)
    local values = { ... }
    return (text:gsub('{(%d)}', function(i)
        local value = values[tonumber(i) + 1]
        return value ~= nil and tostring(value) or nil
    end))
end

return M
