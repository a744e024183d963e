-- Per-frame services the host drives: the clock (Time), frame events scripts subscribe to
-- (Frame.OnUpdate, Frame.OnLateUpdate, Frame.OnFixedUpdate) and routines, coroutines that wait
-- frames, seconds or an asynchronous operation (Routine).
local log = ...
local create, resume, status, running, yield = coroutine.create, coroutine.resume, coroutine.status, coroutine.running, coroutine.yield
local traceback, xpcall, type, error = debug.traceback, xpcall, type, error

Time = { deltaTime = 0, fixedDeltaTime = 0.02, time = 0, frameCount = 0, unscaledDeltaTime = 0 }
local Time = Time

local function handler(msg) return traceback(tostring(msg), 1) end

---------------------------------------------------------------- frame events
local Event = {}
Event.__index = Event

local function newEvent(name)
  return setmetatable({ name = name, list = {}, count = 0, dirty = false }, Event)
end

-- A listener is called as fn(obj, ...) when obj is given, otherwise fn(...).
function Event:Add(fn, obj)
  if type(fn) ~= "function" then error("Frame event " .. self.name .. ": Add needs a function", 2) end
  local n = self.count + 1
  self.list[n] = { fn = fn, obj = obj }
  self.count = n
end

function Event:Remove(fn, obj)
  local list = self.list
  for i = 1, self.count do
    local l = list[i]
    if l and not l.removed and l.fn == fn and l.obj == obj then
      l.removed = true
      self.dirty = true
      return true
    end
  end
  return false
end

function Event:Clear()
  for i = 1, self.count do self.list[i].removed = true end
  self.dirty = true
end

function Event:Count()
  local n = 0
  for i = 1, self.count do if not self.list[i].removed then n = n + 1 end end
  return n
end

function Event:Fire(...)
  local list, n = self.list, self.count
  for i = 1, n do
    local l = list[i]
    if not l.removed then
      local ok, err
      if l.obj ~= nil then ok, err = xpcall(l.fn, handler, l.obj, ...) else ok, err = xpcall(l.fn, handler, ...) end
      if not ok then log(2, "error in " .. self.name .. " listener: " .. tostring(err)) end
    end
  end
  if self.dirty then
    local j = 0
    for i = 1, self.count do
      local l = list[i]
      if not l.removed then
        j = j + 1
        list[j] = l
      end
    end
    for i = j + 1, self.count do list[i] = nil end
    self.count = j
    self.dirty = false
  end
end

Frame = {
  OnUpdate = newEvent("OnUpdate"),
  OnLateUpdate = newEvent("OnLateUpdate"),
  OnFixedUpdate = newEvent("OnFixedUpdate"),
  NewEvent = newEvent,
}

---------------------------------------------------------------- routines
Routine = {}
local waiting = {}   -- co -> { kind, value } for routines waiting on the clock
local order = {}     -- routines in the order they started waiting, for a stable resume order
local stopped = setmetatable({}, { __mode = "k" })

local function step(co, ...)
  local ok, err = resume(co, ...)
  if not ok then
    log(2, "error in routine: " .. traceback(co, tostring(err)))
  end
end

function Routine.Start(fn, ...)
  local co = create(fn)
  step(co, ...)
  return co
end

local function wait(kind, value)
  local co = running()
  if co == nil then error("Routine waits must be called inside a routine", 3) end
  waiting[co] = { kind = kind, value = value }
  order[#order + 1] = co
  return yield()
end

-- Resumes on the frame n frames after the current one (n = 1: the next frame).
function Routine.WaitFrames(n) return wait("frame", Time.frameCount + (n or 1)) end
function Routine.WaitSeconds(s) return wait("time", Time.time + (s or 0)) end
-- An operation is done when op.isDone (field or method) or op:IsDone() is true; a function is polled.
function Routine.WaitFor(op) return wait("op", op) end
Routine.WaitUntil = Routine.WaitFor

function Routine.Stop(co)
  if co ~= nil and waiting[co] then
    waiting[co] = nil
    stopped[co] = true
  end
end

function Routine.IsRunning(co) return co ~= nil and status(co) ~= "dead" and not stopped[co] end
function Routine.WaitingCount()
  local n = 0
  for _ in pairs(waiting) do n = n + 1 end
  return n
end

local function isDone(op)
  local t = type(op)
  if t == "function" then return op() end
  if t == "table" or t == "userdata" then
    local d = op.isDone
    if d == nil then d = op.IsDone end
    if type(d) == "function" then return d(op) end
    return d == true
  end
  return true
end

local function due(w)
  local k = w.kind
  if k == "frame" then return Time.frameCount >= w.value end
  if k == "time" then return Time.time >= w.value end
  local ok, done = xpcall(isDone, handler, w.value)
  if not ok then
    log(2, "error in routine wait: " .. tostring(done))
    return true
  end
  return done
end

local function resumeDue()
  local list = order
  order = {}
  local keep = {}
  for i = 1, #list do
    local co = list[i]
    local w = waiting[co]
    if w ~= nil then
      if due(w) then
        waiting[co] = nil
        step(co)
      else
        keep[#keep + 1] = co
      end
    end
  end
  -- Routines that began waiting during this pass come after the ones still waiting.
  for i = 1, #order do keep[#keep + 1] = order[i] end
  order = keep
end

---------------------------------------------------------------- host entry points
local B = {}
function B.update(dt, frame)
  Time.deltaTime = dt
  Time.unscaledDeltaTime = dt
  Time.time = Time.time + dt
  Time.frameCount = frame
  Frame.OnUpdate:Fire(dt)
  resumeDue()
end
function B.late() Frame.OnLateUpdate:Fire() end
function B.fixed(dt)
  Time.fixedDeltaTime = dt
  Frame.OnFixedUpdate:Fire(dt)
end
return B
