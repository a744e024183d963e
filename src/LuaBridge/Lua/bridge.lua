-- Bridge core, run once per interpreter. Receives the failure sentinel that managed functions
-- return instead of raising, and turns it into error() here, in Lua, so that no Lua error ever
-- unwinds through a managed frame.
local S, log = ...
local error, setmetatable, rawget, rawset, tostring, type = error, setmetatable, rawget, rawset, tostring, type

local B = {}

-- Makes a string from a pointer and a length; the host calls it in protected mode for large strings,
-- so that running out of memory is an error it can catch.
local hasffi, ffi = pcall(require, "ffi")
if hasffi then
  local ffistring = ffi.string
  function B.bytes(p, n) return ffistring(p, n) end
end

function B.wrap0(f)
  return function(...)
    local r, e = f(...)
    if r == S then error(e, 2) end
  end
end

function B.wrap1(f)
  return function(...)
    local r, e = f(...)
    if r == S then error(e, 2) end
    return r
  end
end

local function pass(r, ...)
  if r == S then error((...), 2) end
  return r, ...
end

function B.wrapn(f)
  return function(...)
    return pass(f(...))
  end
end

local function place(ns, name, value)
  if ns == nil or ns == "" then
    rawset(_G, name, value)
    return
  end
  local t = _G
  for part in ns:gmatch("[^%.]+") do
    local nxt = rawget(t, part)
    if nxt == nil then
      nxt = {}
      rawset(t, part, nxt)
    end
    t = nxt
  end
  rawset(t, name, value)
end
B.place = place

-- One metatable per exported class; members are found in the class's own tables first and then,
-- through chained metatables, in its base classes'.
function B.newclass(ns, name, base, gc, tostr, eq, placeit)
  local full = (ns ~= nil and ns ~= "") and (ns .. "." .. name) or name
  local methods, getters, setters = {}, {}, {}
  local cls, sget, sset = {}, {}, {}
  if base ~= nil then
    setmetatable(methods, { __index = base.methods })
    setmetatable(getters, { __index = base.getters })
    setmetatable(setters, { __index = base.setters })
    setmetatable(sget, { __index = base.sget })
    setmetatable(sset, { __index = base.sset })
  end
  local mt = {
    __name = full, methods = methods, getters = getters, setters = setters,
    class = cls, sget = sget, sset = sset, __gc = gc, __tostring = tostr, __eq = eq,
  }
  mt.__index = function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return nil
  end
  mt.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then
      s(self, v)
      return
    end
    error("'" .. tostring(k) .. "' cannot be set on " .. full, 2)
  end
  local basecls = base and base.class
  setmetatable(cls, {
    __index = function(_, k)
      local g = sget[k]
      if g ~= nil then return g() end
      if basecls ~= nil then return basecls[k] end
      return nil
    end,
    __newindex = function(_, k, v)
      local s = sset[k]
      if s ~= nil then
        s(v)
        return
      end
      rawset(cls, k, v)
    end,
    __call = function(_, ...)
      local new = rawget(cls, "New")
      if new == nil then error(full .. " has no constructor", 2) end
      return new(...)
    end,
    __tostring = function() return full end,
  })
  if placeit then place(ns, name, cls) end
  return mt
end

function B.newenum(ns, name, names, values)
  local t = {}
  for i = 1, #names do t[names[i]] = values[i] end
  place(ns, name, t)
  return t
end

-- Errors of callbacks called by the host are reported with their traceback.
function B.traceback(msg)
  return debug.traceback(tostring(msg), 1)
end

-- Tables that stand for small value types share one metatable per type, found by its global name,
-- so that the math library's operators apply to values coming from the host.
function B.valuetype(name, fields)
  local t = rawget(_G, name)
  if t == nil then
    t = {}
    rawset(_G, name, t)
  end
  if rawget(t, "__index") == nil then t.__index = t end
  if rawget(t, "New") == nil then
    t.New = function(...)
      local v = {}
      for i = 1, #fields do v[fields[i]] = (select(i, ...)) end
      return setmetatable(v, t)
    end
  end
  return t
end

-- A finalizer's error is raised wherever the collector happens to run, also inside an API call made from managed
-- code, where nothing catches it and the process ends. Scripts' finalizers (newproxy's __gc, ffi.gc) run protected
-- instead, and their errors are logged.
local function guarded(finalizer)
  return function(...)
    local ok, err = pcall(finalizer, ...)
    if not ok then log(2, "error in a finalizer: " .. tostring(err)) end
  end
end

local rawnewproxy = newproxy
if rawnewproxy ~= nil then
  local guard = {
    __newindex = function(mt, k, v)
      if k == "__gc" and type(v) == "function" then v = guarded(v) end
      rawset(mt, k, v)
    end,
  }
  newproxy = function(base)
    local proxy = rawnewproxy(base)
    if base == true then setmetatable(getmetatable(proxy), guard) end
    return proxy
  end
end

local hasffi, ffi = pcall(require, "ffi")
if hasffi and type(ffi) == "table" then
  local rawgc = ffi.gc
  ffi.gc = function(cdata, finalizer)
    if type(finalizer) == "function" then finalizer = guarded(finalizer) end
    return rawgc(cdata, finalizer)
  end
end

return B
