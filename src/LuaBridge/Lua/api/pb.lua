---@meta pb
-- Editor annotations of the bridge's protobuf wire-format module (require "pb" or require "protobuf.c").

---@class pb.field
---@field n integer field number
---@field wire integer wire type
---@field value number|string

---Encodes and decodes the protobuf wire format without schemas; scripts map field numbers to names.
---@class pb
local pb = {}

---@param fields { [1]: integer, [2]: string, [3]: number|string }[] list of { number, type, value }
---@return string
function pb.encode(fields) end

---@param bytes string
---@return pb.field[]
function pb.decode(bytes) end

---@param n integer
---@return string
function pb.varint(n) end

---@param bytes string
---@param position? integer
---@return integer value, integer next
function pb.readvarint(bytes, position) end

---@param n integer
---@return integer
function pb.zigzag(n) end

---@param n integer
---@return integer
function pb.unzigzag(n) end

return pb
