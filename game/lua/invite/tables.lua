-- The tables the invite screen knows of: where they are played and how near one must be to count as nearby.
local M = {}

M.my_table = '8017'
M.NEARBY_KM = 5

M.list = {
    { id = '8017', latitude = 31.2397, longitude = 121.4998 }, -- Lujiazui
    { id = '8023', latitude = 31.2243, longitude = 121.4690 }, -- Xintiandi
    { id = '8031', latitude = 31.1940, longitude = 121.4346 }, -- Xujiahui
    { id = '9002', latitude = 39.9042, longitude = 116.4074 }, -- Beijing
    { id = '9011', latitude = 22.5431, longitude = 114.0579 }, -- Shenzhen
}

-- How many tables lie within NEARBY_KM of (longitude, latitude), and how far the nearest is, in kilometres.
function M.nearby(longitude, latitude, distance)
    local count, nearest = 0, math.huge
    for _, t in ipairs(M.list) do
        local km = distance(longitude, latitude, t.longitude, t.latitude)
        if km <= M.NEARBY_KM then
            count = count + 1
        end
        if km < nearest then
            nearest = km
        end
    end
    return count, nearest
end

return M
