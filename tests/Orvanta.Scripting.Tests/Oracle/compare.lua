-- Runs a list of cases ({name, code}) and gives one line per case: its name, a tab, and its
-- results (or its error without the position) in a form that does not depend on addresses or
-- table order. It runs under the reference interpreter and under ours; the lines must agree.
local function ser(v, depth)
    local t = type(v)
    if t == "string" then
        return '"' .. v:gsub('[^%w%p ]', function(ch) return "\\" .. ch:byte() end) .. '"'
    end
    if t == "number" then return math.type(v) .. ":" .. string.format("%.14g", v) end
    if t == "table" then
        if depth > 8 then return "{...}" end
        local keys = {}
        for k in pairs(v) do keys[#keys + 1] = k end
        table.sort(keys, function(a, b)
            if type(a) == type(b) and (type(a) == "number" or type(a) == "string") then return a < b end
            return type(a) < type(b)
        end)
        local parts = {}
        for _, k in ipairs(keys) do parts[#parts + 1] = "[" .. ser(k, depth + 1) .. "]=" .. ser(v[k], depth + 1) end
        return "{" .. table.concat(parts, ",") .. "}"
    end
    if t == "userdata" then
        local lpeg = package.loaded.lpeg
        return lpeg and lpeg.type(v) or "userdata"
    end
    return t == "function" and "function" or tostring(v)
end
local function results(ok, ...)
    if not ok then
        local e = ...
        if type(e) == "string" then
            -- the position names a file that differs between the two runs
            e = e:gsub("^[^\n]-:%d+: ", "")
            return "error: " .. e
        end
        return "error object: " .. type(e)
    end
    local out = {}
    for i = 1, select("#", ...) do out[i] = ser((select(i, ...)), 0) end
    return table.concat(out, ", ")
end
return function(cases)
    lpeg, re = require "lpeg", require "re"
    local lines = {}
    for _, case in ipairs(cases) do
        local f, err = load(case[2], "=" .. case[1], "t")
        if f == nil then
            lines[#lines + 1] = case[1] .. "\tload error: " .. err
        else
            lines[#lines + 1] = case[1] .. "\t" .. results(pcall(f))
        end
    end
    return table.concat(lines, "\n")
end
