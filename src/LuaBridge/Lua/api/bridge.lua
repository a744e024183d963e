---@meta
-- Editor annotations of the bridge's own Lua globals: the clock, frame events, routines and the small
-- value types. The build copies this file beside the annotations of the bindings.

---The host's clock, updated before each frame's "Update".
---@class Time
---@field deltaTime number seconds since the last frame
---@field unscaledDeltaTime number
---@field fixedDeltaTime number
---@field time number seconds since the interpreter started
---@field frameCount integer
Time = {}

---A list of listeners; a listener is called as fn(obj, ...) when obj was given, otherwise fn(...).
---@class FrameEvent
local FrameEvent = {}
---@param fn function
---@param obj? any
function FrameEvent:Add(fn, obj) end
---@param fn function
---@param obj? any
function FrameEvent:Remove(fn, obj) end
function FrameEvent:Clear() end
---@return integer
function FrameEvent:Count() end
---@param ... any
function FrameEvent:Fire(...) end

---Frame events scripts subscribe to.
---@class Frame
---@field OnUpdate FrameEvent fired every frame with the frame time
---@field OnLateUpdate FrameEvent
---@field OnFixedUpdate FrameEvent
Frame = {}
---@param name string
---@return FrameEvent
function Frame.NewEvent(name) end

---Coroutines that wait frames, seconds or an asynchronous operation.
---@class Routine
Routine = {}
---@param fn function
---@param ... any
---@return thread
function Routine.Start(fn, ...) end
---Resumes n frames later (1: the next frame). Only inside a routine.
---@param n? integer
function Routine.WaitFrames(n) end
---@param seconds? number
function Routine.WaitSeconds(seconds) end
---Resumes once op.isDone (field or method) or op:IsDone() is true; a function is polled.
---@param op any
function Routine.WaitFor(op) end
---@param op any
function Routine.WaitUntil(op) end
---@param co thread
function Routine.Stop(co) end
---@param co thread
---@return boolean
function Routine.IsRunning(co) end
---@return integer
function Routine.WaitingCount() end

---@class Vector2
---@field x number
---@field y number
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(number): Vector2
---@operator div(number): Vector2
---@operator unm: Vector2
Vector2 = {}
---@return Vector2
function Vector2.New(x, y) end
---@return number
function Vector2.Dot(a, b) end
---@return number
function Vector2:Magnitude() end
---@return number
function Vector2:SqrMagnitude() end
---@return Vector2
function Vector2:Normalize() end
---@return number
function Vector2.Distance(a, b) end
---@return Vector2
function Vector2.Lerp(a, b, t) end
---@return Vector2
function Vector2:Clone() end
---@return number, number
function Vector2:Get() end

---@class Vector3
---@field x number
---@field y number
---@field z number
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(number): Vector3
---@operator div(number): Vector3
---@operator unm: Vector3
Vector3 = {}
---@return Vector3
function Vector3.New(x, y, z) end
---@return number
function Vector3.Dot(a, b) end
---@return Vector3
function Vector3.Cross(a, b) end
---@return number
function Vector3:Magnitude() end
---@return number
function Vector3:SqrMagnitude() end
---@return Vector3
function Vector3:Normalize() end
---@return number
function Vector3.Distance(a, b) end
---@return Vector3
function Vector3.Lerp(a, b, t) end
---@return number degrees
function Vector3.Angle(a, b) end
---@return Vector3
function Vector3.Project(a, normal) end
---@return Vector3
function Vector3.MoveTowards(a, b, step) end
---@return Vector3
function Vector3.Scale(a, b) end
---@return Vector3
function Vector3.Max(a, b) end
---@return Vector3
function Vector3.Min(a, b) end
---@return Vector3
function Vector3:Clone() end
---@return number, number, number
function Vector3:Get() end
---@return Vector3
function Vector3:Set(x, y, z) end

---@class Vector4
---@field x number
---@field y number
---@field z number
---@field w number
---@operator add(Vector4): Vector4
---@operator sub(Vector4): Vector4
---@operator mul(number): Vector4
---@operator div(number): Vector4
Vector4 = {}
---@return Vector4
function Vector4.New(x, y, z, w) end
---@return number
function Vector4.Dot(a, b) end
---@return number
function Vector4:Magnitude() end
---@return Vector4
function Vector4:Normalize() end
---@return Vector4
function Vector4.Lerp(a, b, t) end
---@return Vector4
function Vector4:Clone() end

---@class Quaternion
---@field x number
---@field y number
---@field z number
---@field w number
---@operator mul(Quaternion): Quaternion
Quaternion = {}
---@return Quaternion
function Quaternion.New(x, y, z, w) end
---@return Quaternion
function Quaternion.Identity() end
---Rotation from Euler angles in degrees.
---@return Quaternion
function Quaternion.Euler(x, y, z) end
---@param angle number degrees
---@param axis Vector3
---@return Quaternion
function Quaternion.AngleAxis(angle, axis) end
---@return Quaternion
function Quaternion.Mul(a, b) end
---@param v Vector3
---@return Vector3
function Quaternion.MulVec3(q, v) end
---@return number
function Quaternion.Dot(a, b) end
---@return Quaternion
function Quaternion:Inverse() end
---@return Quaternion
function Quaternion:Normalize() end
---@return number degrees
function Quaternion.Angle(a, b) end
---@return Quaternion
function Quaternion.Slerp(a, b, t) end
---@return Vector3
function Quaternion:ToEulerAngles() end
---@return Quaternion
function Quaternion:Clone() end
