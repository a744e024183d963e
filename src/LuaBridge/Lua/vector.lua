-- Small value types the host passes as tables: Vector2, Vector3, Vector4 and Quaternion.
-- Each is a global class table that is also the metatable of its values, so v:Magnitude(),
-- a + b, a * 2 and tostring(v) work on values made here or received from the host.
local sqrt, sin, cos, acos, asin, atan2, abs, min, max, rad, deg =
  math.sqrt, math.sin, math.cos, math.acos, math.asin, math.atan2, math.abs, math.min, math.max, math.rad, math.deg
local setmetatable, rawget, type, format = setmetatable, rawget, type, string.format

local function class(name)
  local c = rawget(_G, name) or {}
  c.__index = c
  c.__name = name
  _G[name] = c
  return c
end

local function aliases(c, names)
  for _, n in ipairs(names) do
    local lower = n:sub(1, 1):lower() .. n:sub(2)
    if rawget(c, lower) == nil then c[lower] = c[n] end
  end
end

---------------------------------------------------------------- Vector2
local V2 = class("Vector2")
function V2.New(x, y) return setmetatable({ x = x or 0, y = y or 0 }, V2) end
local new2 = V2.New
function V2.__add(a, b) return new2(a.x + b.x, a.y + b.y) end
function V2.__sub(a, b) return new2(a.x - b.x, a.y - b.y) end
function V2.__mul(a, b)
  if type(a) == "number" then return new2(a * b.x, a * b.y) end
  if type(b) == "number" then return new2(a.x * b, a.y * b) end
  return new2(a.x * b.x, a.y * b.y)
end
function V2.__div(a, d) return new2(a.x / d, a.y / d) end
function V2.__unm(a) return new2(-a.x, -a.y) end
function V2.__eq(a, b) return a.x == b.x and a.y == b.y end
function V2.__tostring(a) return format("(%.2f, %.2f)", a.x, a.y) end
function V2.Dot(a, b) return a.x * b.x + a.y * b.y end
function V2.SqrMagnitude(a) return a.x * a.x + a.y * a.y end
function V2.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y) end
function V2.Normalize(a)
  local m = V2.Magnitude(a)
  if m < 1e-5 then return new2(0, 0) end
  return new2(a.x / m, a.y / m)
end
function V2.Distance(a, b) return V2.Magnitude(a - b) end
function V2.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end
function V2.Clone(a) return new2(a.x, a.y) end
function V2.Get(a) return a.x, a.y end
V2.zero = function() return new2(0, 0) end
V2.one = function() return new2(1, 1) end
aliases(V2, { "Dot", "SqrMagnitude", "Magnitude", "Normalize", "Distance", "Lerp", "Clone", "Get" })

---------------------------------------------------------------- Vector3
local V3 = class("Vector3")
function V3.New(x, y, z) return setmetatable({ x = x or 0, y = y or 0, z = z or 0 }, V3) end
local new3 = V3.New
function V3.__add(a, b) return new3(a.x + b.x, a.y + b.y, a.z + b.z) end
function V3.__sub(a, b) return new3(a.x - b.x, a.y - b.y, a.z - b.z) end
function V3.__mul(a, b)
  if type(a) == "number" then return new3(a * b.x, a * b.y, a * b.z) end
  if type(b) == "number" then return new3(a.x * b, a.y * b, a.z * b) end
  return new3(a.x * b.x, a.y * b.y, a.z * b.z)
end
function V3.__div(a, d) return new3(a.x / d, a.y / d, a.z / d) end
function V3.__unm(a) return new3(-a.x, -a.y, -a.z) end
function V3.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z end
function V3.__tostring(a) return format("(%.2f, %.2f, %.2f)", a.x, a.y, a.z) end
function V3.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z end
function V3.Cross(a, b) return new3(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x) end
function V3.SqrMagnitude(a) return a.x * a.x + a.y * a.y + a.z * a.z end
function V3.Magnitude(a) return sqrt(a.x * a.x + a.y * a.y + a.z * a.z) end
function V3.Normalize(a)
  local m = V3.Magnitude(a)
  if m < 1e-5 then return new3(0, 0, 0) end
  return new3(a.x / m, a.y / m, a.z / m)
end
function V3.Distance(a, b) return V3.Magnitude(a - b) end
function V3.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return new3(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t)
end
function V3.Angle(a, b)
  local d = V3.Magnitude(a) * V3.Magnitude(b)
  if d < 1e-10 then return 0 end
  return deg(acos(min(max(V3.Dot(a, b) / d, -1), 1)))
end
function V3.Project(a, n)
  local s = V3.SqrMagnitude(n)
  if s < 1e-10 then return new3(0, 0, 0) end
  return n * (V3.Dot(a, n) / s)
end
function V3.MoveTowards(a, b, step)
  local d = b - a
  local m = V3.Magnitude(d)
  if m <= step or m == 0 then return V3.Clone(b) end
  return a + d * (step / m)
end
function V3.Scale(a, b) return new3(a.x * b.x, a.y * b.y, a.z * b.z) end
function V3.Max(a, b) return new3(max(a.x, b.x), max(a.y, b.y), max(a.z, b.z)) end
function V3.Min(a, b) return new3(min(a.x, b.x), min(a.y, b.y), min(a.z, b.z)) end
function V3.Clone(a) return new3(a.x, a.y, a.z) end
function V3.Get(a) return a.x, a.y, a.z end
function V3.Set(a, x, y, z) a.x, a.y, a.z = x, y, z return a end
V3.zero = function() return new3(0, 0, 0) end
V3.one = function() return new3(1, 1, 1) end
V3.up = function() return new3(0, 1, 0) end
V3.down = function() return new3(0, -1, 0) end
V3.left = function() return new3(-1, 0, 0) end
V3.right = function() return new3(1, 0, 0) end
V3.forward = function() return new3(0, 0, 1) end
V3.back = function() return new3(0, 0, -1) end
aliases(V3, { "Dot", "Cross", "SqrMagnitude", "Magnitude", "Normalize", "Distance", "Lerp", "Angle", "Project",
  "MoveTowards", "Scale", "Max", "Min", "Clone", "Get", "Set" })

---------------------------------------------------------------- Vector4
local V4 = class("Vector4")
function V4.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 0 }, V4) end
local new4 = V4.New
function V4.__add(a, b) return new4(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w) end
function V4.__sub(a, b) return new4(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w) end
function V4.__mul(a, b)
  if type(a) == "number" then return new4(a * b.x, a * b.y, a * b.z, a * b.w) end
  if type(b) == "number" then return new4(a.x * b, a.y * b, a.z * b, a.w * b) end
  return new4(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w)
end
function V4.__div(a, d) return new4(a.x / d, a.y / d, a.z / d, a.w / d) end
function V4.__unm(a) return new4(-a.x, -a.y, -a.z, -a.w) end
function V4.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function V4.__tostring(a) return format("(%.2f, %.2f, %.2f, %.2f)", a.x, a.y, a.z, a.w) end
function V4.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function V4.Magnitude(a) return sqrt(V4.Dot(a, a)) end
function V4.SqrMagnitude(a) return V4.Dot(a, a) end
function V4.Normalize(a)
  local m = V4.Magnitude(a)
  if m < 1e-5 then return new4(0, 0, 0, 0) end
  return a / m
end
function V4.Lerp(a, b, t)
  t = min(max(t, 0), 1)
  return a + (b - a) * t
end
function V4.Clone(a) return new4(a.x, a.y, a.z, a.w) end
aliases(V4, { "Dot", "Magnitude", "SqrMagnitude", "Normalize", "Lerp", "Clone" })

---------------------------------------------------------------- Quaternion
-- Same conventions as System.Numerics: Euler(x, y, z) in degrees is CreateFromYawPitchRoll(y, x, z),
-- a * b is the Hamilton product and q * v rotates v.
local Q = class("Quaternion")
function Q.New(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Q) end
local newq = Q.New
function Q.Identity() return newq(0, 0, 0, 1) end
Q.identity = Q.Identity
function Q.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local hp, hy, hr = rad(x) * 0.5, rad(y) * 0.5, rad(z) * 0.5
  local sp, cp = sin(hp), cos(hp)
  local sy, cy = sin(hy), cos(hy)
  local sr, cr = sin(hr), cos(hr)
  return newq(cy * sp * cr + sy * cp * sr,
              sy * cp * cr - cy * sp * sr,
              cy * cp * sr - sy * sp * cr,
              cy * cp * cr + sy * sp * sr)
end
function Q.AngleAxis(angle, axis)
  local n = V3.Normalize(axis)
  local h = rad(angle) * 0.5
  local s = sin(h)
  return newq(n.x * s, n.y * s, n.z * s, cos(h))
end
function Q.Mul(a, b)
  local cx = a.y * b.z - a.z * b.y
  local cy = a.z * b.x - a.x * b.z
  local cz = a.x * b.y - a.y * b.x
  local dot = a.x * b.x + a.y * b.y + a.z * b.z
  return newq(a.x * b.w + b.x * a.w + cx, a.y * b.w + b.y * a.w + cy, a.z * b.w + b.z * a.w + cz, a.w * b.w - dot)
end
function Q.MulVec3(q, v)
  local tx = 2 * (q.y * v.z - q.z * v.y)
  local ty = 2 * (q.z * v.x - q.x * v.z)
  local tz = 2 * (q.x * v.y - q.y * v.x)
  return new3(v.x + q.w * tx + (q.y * tz - q.z * ty),
              v.y + q.w * ty + (q.z * tx - q.x * tz),
              v.z + q.w * tz + (q.x * ty - q.y * tx))
end
function Q.__mul(a, b)
  if getmetatable(b) == V3 or (b.w == nil and b.z ~= nil) then return Q.MulVec3(a, b) end
  return Q.Mul(a, b)
end
function Q.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Q.__tostring(a) return format("(%.3f, %.3f, %.3f, %.3f)", a.x, a.y, a.z, a.w) end
function Q.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Q.Inverse(q)
  local n = Q.Dot(q, q)
  if n < 1e-12 then return Q.Identity() end
  return newq(-q.x / n, -q.y / n, -q.z / n, q.w / n)
end
function Q.Normalize(q)
  local m = sqrt(Q.Dot(q, q))
  if m < 1e-12 then return Q.Identity() end
  return newq(q.x / m, q.y / m, q.z / m, q.w / m)
end
function Q.Angle(a, b)
  local d = min(abs(Q.Dot(a, b)), 1)
  return deg(2 * acos(d))
end
function Q.Slerp(a, b, t)
  t = min(max(t, 0), 1)
  local d = Q.Dot(a, b)
  local sign = 1
  if d < 0 then d, sign = -d, -1 end
  local s1, s2
  if d > 0.9995 then
    s1, s2 = 1 - t, t * sign
  else
    local omega = acos(d)
    local inv = 1 / sin(omega)
    s1, s2 = sin((1 - t) * omega) * inv, sign * sin(t * omega) * inv
  end
  return Q.Normalize(newq(a.x * s1 + b.x * s2, a.y * s1 + b.y * s2, a.z * s1 + b.z * s2, a.w * s1 + b.w * s2))
end
Q.Lerp = Q.Slerp
-- Degrees, inverse of Euler for pitches inside (-90, 90).
function Q.ToEulerAngles(q)
  local x, y, z, w = q.x, q.y, q.z, q.w
  local sinp = 2 * (w * x - y * z)
  local pitch = abs(sinp) >= 1 and (sinp > 0 and math.pi / 2 or -math.pi / 2) or asin(sinp)
  local yaw = atan2(2 * (w * y + x * z), 1 - 2 * (x * x + y * y))
  local roll = atan2(2 * (w * z + x * y), 1 - 2 * (x * x + z * z))
  return new3(deg(pitch), deg(yaw), deg(roll))
end
function Q.Clone(q) return newq(q.x, q.y, q.z, q.w) end
aliases(Q, { "Euler", "AngleAxis", "Mul", "Dot", "Inverse", "Normalize", "Angle", "Slerp", "Lerp", "ToEulerAngles", "Clone" })
