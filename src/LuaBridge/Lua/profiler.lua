-- Sampling profiler for scripts: a count hook notes, every few thousand VM instructions, which
-- function and line are running and how much clock time went by since the previous sample.
-- Code compiled by the JIT runs no hooks, so compiled loops show up less than they cost.
local M = { samples = {}, running = false, interval = 1000 }
local getinfo, sethook, clock = debug.getinfo, debug.sethook, os.clock

local last = 0

local function hook()
  local info = getinfo(2, "Sln")
  if info == nil then return end
  local key = (info.short_src or "?") .. ":" .. (info.currentline or 0) .. " " .. (info.name or "?")
  local now = clock()
  local s = M.samples[key]
  if s == nil then
    s = { count = 0, time = 0 }
    M.samples[key] = s
  end
  s.count = s.count + 1
  s.time = s.time + (now - last)
  last = now
end

function M.start(self)
  self = self or M
  if self.running then return end
  self.running = true
  last = clock()
  sethook(hook, "", self.interval)
end

function M.stop(self)
  self = self or M
  if not self.running then return end
  sethook()
  self.running = false
end

function M.clear(self)
  self = self or M
  self.samples = {}
end

-- The samples sorted by time spent, as { where, count, seconds } rows.
function M.report(self)
  self = self or M
  local rows = {}
  for where, s in pairs(self.samples) do rows[#rows + 1] = { where = where, count = s.count, seconds = s.time } end
  table.sort(rows, function(a, b) return a.seconds > b.seconds end)
  return rows
end

return M
