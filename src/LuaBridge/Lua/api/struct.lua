---@meta struct
-- Editor annotations of the bridge's "struct" module (require "struct").

---Binary records by a format string: > < = byte order, ![n] alignment, x pad byte, b B h H l L T i[n] I[n]
---integers, f d floats, s zero-terminated string, c[n] fixed string (c0 takes its length from the value before).
---@class struct
local struct = {}

---The bytes of the values laid out by the format.
---@param format string
---@param ... number|string
---@return string
function struct.pack(format, ...) end

---The values, then the position after the last byte read.
---@param format string
---@param data string
---@param position? integer 1-based start
---@return any ...
function struct.unpack(format, data, position) end

---The number of bytes the format takes; an error for a format with a variable size (s, c0).
---@param format string
---@return integer
function struct.size(format) end

return struct
