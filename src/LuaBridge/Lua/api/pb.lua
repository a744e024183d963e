---@meta pb
-- Editor annotations of the bridge's schema-driven protobuf module (require "pb"); "protobuf.c" serves the
-- "protobuf" wrapper on the same schema.

---Encodes and decodes protobuf messages by type name after a compiled descriptor set (a FileDescriptorSet) is loaded.
---A bad argument, an unknown type or a malformed message raises an error that names the call and the type.
---@class pb
local pb = {}

---Adds the types of a compiled descriptor set to the schema; true, or an error for bytes that are no descriptor set.
---@param descriptorSet string
---@return boolean
function pb.load(descriptorSet) end

---Forgets every loaded type.
function pb.clear() end

---The wire bytes of a table as a message of the type ("package.Message"); fields are named as in the schema.
---@param type string
---@param message table
---@return string
function pb.encode(type, message) end

---A table of the fields of the bytes read as a message of the type, by field name.
---@param type string
---@param bytes string
---@return table
function pb.decode(type, bytes) end

---The type's full name, base name and kind ("message", "map" or "enum"); nothing for an unknown name.
---@param name string
---@return string fullName, string name, string kind
function pb.type(name) end

---Every loaded type as { full name, base name, kind }, in name order.
---@return string[][]
function pb.typelist() end

---Iterates over the loaded types: for fullName, name, kind in pb.types() do ... end.
---@return fun(): string, string, string
function pb.types() end

---A field of a message type by name or number: name, number, type, default, label and oneof; nothing when unknown.
---@param type string
---@param field string|integer
---@return string name, integer number, string type, any default, string label, string? oneof
function pb.field(type, field) end

---Every field of a message type as { name, number, type, default, label, oneof }, in field-number order.
---@param type string
---@return any[][]
function pb.fieldlist(type) end

---Iterates over the fields of a message type, in field-number order.
---@param type string
---@return fun(): string, integer, string, any, string, string?
function pb.fields(type) end

---An enum value's number by its name, or its name by its number; nothing when the enum lacks it, an error for an unknown enum.
---@param type string
---@param value string|integer
---@return integer|string
function pb.enum(type, value) end

---A new table of the defaults of the type's scalar and enum fields.
---@param type string
---@return table
function pb.defaults(type) end

return pb
