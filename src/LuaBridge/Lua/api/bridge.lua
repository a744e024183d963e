---@meta
-- Editor annotations of the bridge's own Lua globals: the clock, frame events, routines and the small
-- value types. The build copies this file beside the annotations of the bindings.

---The host's clock, updated before each frame's "Update".
---@class Time
---@field deltaTime number seconds since the last frame
---@field unscaledDeltaTime number seconds since the last frame, the same as deltaTime here
---@field fixedDeltaTime number seconds of the last fixed step (0.02 before the first)
---@field time number seconds since the interpreter started
---@field frameCount integer the host's frame number
Time = {}

---A list of listeners; a listener is called as fn(obj, ...) when obj was given, otherwise fn(...).
---@class FrameEvent
local FrameEvent = {}
---Adds a listener; a listener that raises an error is logged and the others still run.
---@param fn function
---@param obj? any
function FrameEvent:Add(fn, obj) end
---Removes the listener added with this function and object; false when there is none.
---@param fn function
---@param obj? any
---@return boolean
function FrameEvent:Remove(fn, obj) end
---Removes every listener.
function FrameEvent:Clear() end
---How many listeners the event has.
---@return integer
function FrameEvent:Count() end
---Calls every listener with the arguments.
---@param ... any
function FrameEvent:Fire(...) end

---Frame events scripts subscribe to.
---@class Frame
---@field OnUpdate FrameEvent fired every frame with the frame time
---@field OnLateUpdate FrameEvent fired every frame after the host's late updates
---@field OnFixedUpdate FrameEvent fired every fixed step with the step time
Frame = {}
---A new event of the script's own; the name appears in the error of a failing listener.
---@param name string
---@return FrameEvent
function Frame.NewEvent(name) end

---Coroutines that wait frames, seconds or an asynchronous operation.
---@class Routine
Routine = {}
---Runs fn(...) as a routine up to its first wait and returns its coroutine.
---@param fn function
---@param ... any
---@return thread
function Routine.Start(fn, ...) end
---Resumes n frames later (1: the next frame). Only inside a routine.
---@param n? integer
function Routine.WaitFrames(n) end
---Resumes once the seconds have passed on the host's clock. Only inside a routine.
---@param seconds? number
function Routine.WaitSeconds(seconds) end
---Resumes once op.isDone (field or method) or op:IsDone() is true; a function is polled.
---@param op any
function Routine.WaitFor(op) end
---The same as WaitFor.
---@param op any
function Routine.WaitUntil(op) end
---Stops a waiting routine; it never resumes.
---@param co thread
function Routine.Stop(co) end
---True while the routine is neither finished nor stopped.
---@param co thread
---@return boolean
function Routine.IsRunning(co) end
---How many routines wait now.
---@return integer
function Routine.WaitingCount() end

---A 2D vector, a table { x, y } with the operators below; the host takes and gives these for its Vector2 values.
---@class Vector2
---@field x number the x component
---@field y number the y component
---@operator add(Vector2): Vector2
---@operator sub(Vector2): Vector2
---@operator mul(number): Vector2
---@operator div(number): Vector2
---@operator unm: Vector2
Vector2 = {}
---A new vector; missing parts are 0.
---@return Vector2
function Vector2.New(x, y) end
---The dot product.
---@return number
function Vector2.Dot(a, b) end
---The length.
---@return number
function Vector2:Magnitude() end
---The squared length, cheaper than Magnitude.
---@return number
function Vector2:SqrMagnitude() end
---A new vector of length 1 in the same direction; zero for a vector too short to have one.
---@return Vector2
function Vector2:Normalize() end
---The distance between two points.
---@return number
function Vector2.Distance(a, b) end
---The point a fraction t (clamped to 0 to 1) of the way from a to b.
---@return Vector2
function Vector2.Lerp(a, b, t) end
---A copy.
---@return Vector2
function Vector2:Clone() end
---The parts as two numbers.
---@return number, number
function Vector2:Get() end

---A 3D vector, a table { x, y, z }; the host takes and gives these for positions, directions and scales.
---@class Vector3
---@field x number the x component
---@field y number the y component
---@field z number the z component
---@operator add(Vector3): Vector3
---@operator sub(Vector3): Vector3
---@operator mul(number): Vector3
---@operator div(number): Vector3
---@operator unm: Vector3
Vector3 = {}
---A new vector; missing parts are 0.
---@return Vector3
function Vector3.New(x, y, z) end
---The dot product.
---@return number
function Vector3.Dot(a, b) end
---The cross product.
---@return Vector3
function Vector3.Cross(a, b) end
---The length.
---@return number
function Vector3:Magnitude() end
---The squared length, cheaper than Magnitude.
---@return number
function Vector3:SqrMagnitude() end
---A new vector of length 1 in the same direction; zero for a vector too short to have one.
---@return Vector3
function Vector3:Normalize() end
---The distance between two points.
---@return number
function Vector3.Distance(a, b) end
---The point a fraction t (clamped to 0 to 1) of the way from a to b.
---@return Vector3
function Vector3.Lerp(a, b, t) end
---The angle between two directions in degrees; 0 when either has no length.
---@return number degrees
function Vector3.Angle(a, b) end
---a projected onto the direction of normal; zero when normal has no length.
---@return Vector3
function Vector3.Project(a, normal) end
---a moved towards b by at most step, never past it.
---@return Vector3
function Vector3.MoveTowards(a, b, step) end
---The parts multiplied one by one.
---@return Vector3
function Vector3.Scale(a, b) end
---The larger of each part.
---@return Vector3
function Vector3.Max(a, b) end
---The smaller of each part.
---@return Vector3
function Vector3.Min(a, b) end
---A copy.
---@return Vector3
function Vector3:Clone() end
---The parts as three numbers.
---@return number, number, number
function Vector3:Get() end
---Sets the parts in place and returns the vector.
---@return Vector3
function Vector3:Set(x, y, z) end

---A 4D vector, a table { x, y, z, w }.
---@class Vector4
---@field x number the x component
---@field y number the y component
---@field z number the z component
---@field w number the w component
---@operator add(Vector4): Vector4
---@operator sub(Vector4): Vector4
---@operator mul(number): Vector4
---@operator div(number): Vector4
Vector4 = {}
---A new vector; missing parts are 0.
---@return Vector4
function Vector4.New(x, y, z, w) end
---The dot product.
---@return number
function Vector4.Dot(a, b) end
---The length.
---@return number
function Vector4:Magnitude() end
---A new vector of length 1 in the same direction; zero for a vector too short to have one.
---@return Vector4
function Vector4:Normalize() end
---The point a fraction t (clamped to 0 to 1) of the way from a to b.
---@return Vector4
function Vector4.Lerp(a, b, t) end
---A copy.
---@return Vector4
function Vector4:Clone() end

---A rotation, a table { x, y, z, w }; a * b combines rotations and q * v turns a vector.
---@class Quaternion
---@field x number the x part of the rotation axis, scaled by the sine of half the angle
---@field y number the y part of the rotation axis, scaled by the sine of half the angle
---@field z number the z part of the rotation axis, scaled by the sine of half the angle
---@field w number the cosine of half the rotation angle
---@operator mul(Quaternion): Quaternion
Quaternion = {}
---A new rotation; missing parts are 0, w is 1.
---@return Quaternion
function Quaternion.New(x, y, z, w) end
---The rotation that turns nothing.
---@return Quaternion
function Quaternion.Identity() end
---Rotation from Euler angles in degrees.
---@return Quaternion
function Quaternion.Euler(x, y, z) end
---The rotation by an angle about an axis.
---@param angle number degrees
---@param axis Vector3
---@return Quaternion
function Quaternion.AngleAxis(angle, axis) end
---The rotation b followed by a (a * b).
---@return Quaternion
function Quaternion.Mul(a, b) end
---The vector v turned by q (q * v).
---@param v Vector3
---@return Vector3
function Quaternion.MulVec3(q, v) end
---The dot product of the four parts.
---@return number
function Quaternion.Dot(a, b) end
---The rotation that undoes this one; identity for a zero quaternion.
---@return Quaternion
function Quaternion:Inverse() end
---A copy of length 1; identity for a zero quaternion.
---@return Quaternion
function Quaternion:Normalize() end
---The angle between two rotations in degrees.
---@return number degrees
function Quaternion.Angle(a, b) end
---The rotation a fraction t (clamped to 0 to 1) of the way from a to b, the short way round.
---@return Quaternion
function Quaternion.Slerp(a, b, t) end
---The rotation as Euler angles in degrees.
---@return Vector3
function Quaternion:ToEulerAngles() end
---A copy.
---@return Quaternion
function Quaternion:Clone() end
