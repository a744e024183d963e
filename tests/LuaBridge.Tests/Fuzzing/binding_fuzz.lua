-- Calls every bound function, getter and setter of the chosen classes with values of every shape, each
-- inside pcall, and counts what happened. Objects that calls give back join the samples, so that instance
-- members are also tried on objects made along the way.
local catalog, paths, samples, hugeLength, skipped = ...
skipped = skipped or {}

local byMetatable, chosen = {}, {}
local wanted = {}
for i = 1, #paths do wanted[paths[i]] = true end
for i = 1, #catalog do
  local entry = catalog[i]
  byMetatable[entry.metatable] = entry
  if wanted[entry.path] then chosen[#chosen + 1] = entry end
end

local objects = {}
local function keep(value)
  if type(value) ~= "userdata" then return end
  local entry = byMetatable[getmetatable(value)]
  if entry == nil then return end
  local list = objects[entry.path]
  if list == nil then
    list = {}
    objects[entry.path] = list
  end
  if #list < 3 then list[#list + 1] = value end
end
for i = 1, #samples do keep(samples[i]) end

local values, count = {}, 0
local function add(value)
  count = count + 1
  values[count] = value
end
add(nil) add(true) add(false) add(0) add(-1) add(0.5) add(2 ^ 31) add(2 ^ 53) add(-2 ^ 63) add(1 / 0) add(-1 / 0) add(0 / 0)
add("") add("x") add("12") add("a\0b") add("\255\254") add(string.rep("\0", 8)) add(string.rep("x", hugeLength))
add({}) add({ 1 }) add({ 1, 2, 3 }) add({ "a" }) add({ x = 1, y = "2" }) add({ { 1 } }) add({ r = "red" }) add({ {}, {} })
add(function() return 1 end) add(function() error("boom") end) add(function(...) return ... end)
add(coroutine.create(function() end)) add(io.stdout) add(newproxy(true))
for i = 1, #samples do add(samples[i]) end

local calls, failures, strange = 0, 0, {}
local function settle(ok, ...)
  calls = calls + 1
  if not ok then
    failures = failures + 1
    local err = ...
    if type(err) ~= "string" then strange[#strange + 1] = tostring(err) end
    return
  end
  for i = 1, select("#", ...) do keep((select(i, ...))) end
end

-- Each argument position in turn takes every value while the others hold a plain one.
local plain = { 0, "x", true, {} }
local function callAll(fn, self)
  local args = {}
  if self == nil then settle(pcall(fn)) else settle(pcall(fn, self)) end
  for position = 1, 4 do
    for b = 1, #plain + 1 do
      for i = 1, count do
        for k = 1, position do args[k] = plain[b] end
        args[position] = values[i]
        if self == nil then settle(pcall(fn, unpack(args, 1, position)))
        else settle(pcall(fn, self, unpack(args, 1, position))) end
      end
    end
  end
end

local function set(target, name, value) target[name] = value end
local function get(target, name) return target[name] end

for _, entry in ipairs(chosen) do
  local class = entry.class
  for _, name in ipairs(entry.statics) do
    if not skipped[entry.path .. "." .. name] then callAll(rawget(class, name)) end
  end
  for _, name in ipairs(entry.staticGetters) do settle(pcall(get, class, name)) end
  for _, name in ipairs(entry.staticSetters) do
    for i = 1, count do settle(pcall(set, class, name, values[i])) end
  end
end

-- Instance members last, so that objects made by constructors and factories are there.
for _, entry in ipairs(chosen) do
  local own = objects[entry.path] or {}
  local methods = entry.metatable.methods
  for _, name in ipairs(entry.methods) do
    if not skipped[entry.path .. "." .. name] then
      local fn = methods[name]
      for i = 1, count do settle(pcall(fn, values[i])) end
      if own[1] ~= nil then callAll(fn, own[1]) end
    end
  end
  for _, object in ipairs(own) do
    for _, name in ipairs(entry.getters) do settle(pcall(get, object, name)) end
    for _, name in ipairs(entry.setters) do
      for i = 1, count do settle(pcall(set, object, name, values[i])) end
    end
  end
end

local covered = {}
for path, list in pairs(objects) do covered[#covered + 1] = path .. "=" .. #list end
table.sort(covered)
return calls, failures, table.concat(strange, "\n"), table.concat(covered, ",")
