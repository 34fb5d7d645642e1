-- Base64 (RFC 4648, with padding) for the table state on a text connection: protocol-buffer bytes are binary,
-- and the shell hands scripts text, not bytes.
local M = {}

local ALPHABET = 'ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/'
local VALUE = {}
for i = 1, #ALPHABET do VALUE[ALPHABET:byte(i)] = i - 1 end

function M.encode(bytes)
    local out = {}
    for i = 1, #bytes, 3 do
        local a, b, c = bytes:byte(i, i + 2)
        local n = (a << 16) | ((b or 0) << 8) | (c or 0)
        out[#out + 1] = ALPHABET:sub((n >> 18) + 1, (n >> 18) + 1)
            .. ALPHABET:sub(((n >> 12) & 63) + 1, ((n >> 12) & 63) + 1)
            .. (b and ALPHABET:sub(((n >> 6) & 63) + 1, ((n >> 6) & 63) + 1) or '=')
            .. (c and ALPHABET:sub((n & 63) + 1, (n & 63) + 1) or '=')
    end
    return table.concat(out)
end

-- The bytes, or nil and the reason for text that is not padded base64.
function M.decode(text)
    if type(text) ~= 'string' or #text % 4 ~= 0 then return nil, 'base64 text comes in groups of four' end
    local out = {}
    for i = 1, #text, 4 do
        local n, pad = 0, 0
        for k = 0, 3 do
            local ch = text:byte(i + k)
            local v = VALUE[ch]
            if ch == 61 and i + 4 > #text and k >= 2 then
                pad, v = pad + 1, 0
            elseif v == nil or pad > 0 then
                return nil, 'not base64 at character ' .. (i + k)
            end
            n = (n << 6) | v
        end
        local group = string.char((n >> 16) & 255, (n >> 8) & 255, n & 255)
        out[#out + 1] = group:sub(1, 3 - pad)
    end
    return table.concat(out)
end

return M
