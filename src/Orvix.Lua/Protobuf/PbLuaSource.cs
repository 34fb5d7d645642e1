/*
 * Supplies the Lua chunk that turns the raw C# functions into the modules a script can require. It
 * binds the context to each raw function, fills the metatables for states, slices and buffers, and
 * registers one loader per module. The protoc object keeps its search paths and options in Lua and
 * passes the compiler a resolver callback for imports and unknown types. Parser.reload runs before
 * the loaders are registered, so the descriptor types exist by the time a script gets a module.
 * For pb.unsafe, a weak table links each address to its data, and region checks both before use.
 */
namespace Orvix.Lua.Protobuf;

/// <summary>
/// The Lua side of the pb modules: module tables, trampolines around the C# functions, object metatables, and
/// the protoc object (its options and file search live here, the compiler itself is C#).
/// </summary>
internal static class PbLuaSource
{
    /// <summary>
    /// The first line takes its values by position, so the host must pass them in exactly this
    /// order. A name given to w or w1 is looked up in raw once, when it is wrapped, so a missing
    /// one fails only when called. An error arrives as a first result equal to E, followed by its
    /// details. conv passes a position in convnames instead of a name, so that order is part of the
    /// contract. pb.pack treats a string that names a loaded message as that type, not a format,
    /// and its second value fills the second field.
    /// </summary>
    public const string Text = """
        local E, check1, check, raise, ctx, raw, state_mt, slice_mt, buffer_mt, convnames, builtin, descriptor_set, loaders = ...
        local setmetatable, type, ipairs = setmetatable, type, ipairs

        local function w(name)
          local f = raw[name]
          return function(...) return check(f(ctx, ...)) end
        end
        -- Single results go through raise, not a tail call, so that a bad argument names the function as Lua
        -- would ("bad argument #1 to 'pb.encode'"); several results pass on through check, whose texts keep
        -- the function's own name.
        local function w1(name)
          local f = raw[name]
          return function(...)
            local r, msg, arg, extra = f(ctx, ...)
            if r == E then raise(msg, arg, extra) end
            return r
          end
        end

        local pb = {}
        for _, n in ipairs { "load", "loadfile", "clear", "option", "state", "defaults", "hook", "encode_hook",
                             "type", "field", "typefmt", "enum", "pack", "unpack", "tohex", "fromhex", "result" } do
          pb[n] = w(n)
        end
        pb.encode, pb.decode = w1("encode"), w1("decode")
        local types_next = w("types_next")
        function pb.types() return types_next, nil, nil end
        local type_name, field_at = w1("type_name"), w("field_at")
        function pb.fields(t)
          local name, i = type_name(t), 0
          if name == nil then return function() end end
          return function()
            i = i + 1
            return field_at(name, i)
          end
        end
        -- pack/unpack also take a message type: its fields in number order stand for the message.
        local rawpack, rawunpack, pbtype = pb.pack, pb.unpack, pb.type
        local function message_type(t)
          if type(t) ~= "string" then return nil end
          local name, _, kind = pbtype(t)
          return kind == "message" and name or nil
        end
        function pb.pack(t, ...)
          local name = message_type(t)
          if not name then return rawpack(t, ...) end
          local msg, i, args = {}, 0, table.pack(...)
          for field in pb.fields(name) do
            i = i + 1
            msg[field] = args[i]
          end
          return pb.encode(name, msg)
        end
        function pb.unpack(data, t, ...)
          local name = message_type(t)
          if not name then return rawunpack(data, t, ...) end
          local msg, out, n = pb.decode(name, data), {}, 0
          for field in pb.fields(name) do
            n = n + 1
            out[n] = msg[field]
          end
          return table.unpack(out, 1, n)
        end
        state_mt.__name = "pb.State"
        state_mt.__index = { setdefault = function(self) pb.state(self) return self end }

        local slice = { result = pb.result, tohex = pb.tohex }
        slice.new, slice.reset, slice.delete = w1("slice_new"), w1("slice_reset"), w("slice_delete")
        slice.level, slice.enter, slice.leave, slice.unpack = w("slice_level"), w1("slice_enter"), w("slice_leave"), w("slice_unpack")
        slice_mt.__index, slice_mt.__len, slice_mt.__name = slice, w1("slice_len"), "pb.Slice"
        setmetatable(slice, { __call = function(_, ...) return slice.new(...) end })

        local buffer = { result = pb.result, tohex = pb.tohex }
        buffer.new, buffer.reset, buffer.delete, buffer.pack = w1("buffer_new"), w1("buffer_reset"), w("buffer_delete"), w1("buffer_pack")
        buffer_mt.__index, buffer_mt.__len, buffer_mt.__name = buffer, w1("buffer_len"), "pb.Buffer"
        setmetatable(buffer, { __call = function(_, ...) return buffer.new(...) end })

        local conv, rawconv = {}, raw.conv
        for i, n in ipairs(convnames) do
          conv[n] = function(...)
            local r, msg, arg, extra = rawconv(ctx, i, ...)
            if r == E then raise(msg, arg, extra) end
            return r
          end
        end

        local pbio = { read = w("io_read"), write = w("io_write"), dump = w("io_dump") }

        -- protoc: the module table is itself a compiler instance, as `protoc:load [[...]]` expects.
        local compile = w("protoc_compile")
        local Parser = {}
        Parser.__index = Parser
        local protoc = setmetatable({ paths = {}, loaded = {}, include_imports = false, proto3_optional = true }, Parser)
        Parser.new = function()
          return setmetatable({ paths = {}, loaded = {}, include_imports = false, proto3_optional = true }, Parser)
        end

        local function readfile(self, name)
          local paths = self.paths or {}
          local tries = #paths == 0 and { "" } or paths
          for _, dir in ipairs(tries) do
            local path = (dir == "" or dir == ".") and name or (dir:gsub("[/\\]$", "") .. "/" .. name)
            local fh = io.open(path, "rb")
            if fh then
              local text = fh:read "a"
              fh:close()
              return text
            end
          end
        end

        -- What the compiler calls for an import it must read, or a type name it cannot resolve.
        local function resolver(self)
          return function(kind, name)
            if kind == "import" then
              local text = builtin[name] or readfile(self, name)
              if text then return text end
              local h = self.unknown_import
              if h == true then return true end
              if type(h) == "string" and name:match(h) then return true end
              if type(h) == "function" then
                local r = h(self, name)
                if type(r) == "string" or r == true then return r end
              end
              return nil
            end
            local h = self.unknown_type
            if h == true or (type(h) == "string" and name:match(h)) then
              return (name:sub(1, 1) == "." and name or "." .. name), "message"
            end
            if type(h) == "function" then return h(self, name) end
            return nil
          end
        end

        -- descriptor_set is descriptor.proto as compile would make it, made once when the library was built.
        Parser.reload = function()
          assert(pb.load(descriptor_set))
          return true
        end

        function Parser:addpath(path)
          self.paths = self.paths or {}
          if type(path) == "table" then
            for _, p in ipairs(path) do self:addpath(p) end
          else
            self.paths[#self.paths + 1] = path
          end
        end
        function Parser:compile(src, name)
          return compile(self, src, name or "<input>", resolver(self))
        end
        function Parser:load(src, name)
          local ret, pos = pb.load(self:compile(src, name))
          if not ret then error("load failed at offset " .. pos, 2) end
          return true
        end
        function Parser:parse(src, name)
          if not pb.type ".google.protobuf.FileDescriptorSet" then Parser.reload() end
          local set = pb.decode(".google.protobuf.FileDescriptorSet", compile(self, src, name or "<input>", resolver(self), true))
          local file = set.file[#set.file]
          self.loaded[file.name] = file
          return file
        end
        local function fromfile(method)
          return function(self, fn)
            local text = readfile(self, fn)
            if not text then error("cannot open file '" .. fn .. "'", 2) end
            return self[method](self, text, fn)
          end
        end
        Parser.compilefile, Parser.loadfile, Parser.parsefile = fromfile("compile"), fromfile("load"), fromfile("parse")

        Parser.reload()
        loaders["pb"] = function() return pb end
        loaders["pb.slice"] = function() return slice end
        loaders["pb.buffer"] = function() return buffer end
        loaders["pb.conv"] = function() return conv end
        loaders["pb.io"] = function() return pbio end
        loaders["protoc"] = function() return protoc end

        -- pb.unsafe, in a safe form: an address is only good if touserdata handed it out and the data behind it is
        -- still alive (a weak table keeps the link), so no script can make pb read memory it does not own.
        local address = w("unsafe_address")
        local handed = setmetatable({}, { __mode = "v" })
        local function region(p, n, argp)
          if type(p) ~= "userdata" then error(("bad argument #%d to 'unsafe' (userdata expected, got %s)"):format(argp, type(p)), 3) end
          local data = handed[p]
          if data == nil then error("pb.unsafe: address was not handed out by pb.unsafe.touserdata, or its data is gone", 3) end
          n = math.tointeger(n)
          if n == nil or n < 0 or n > #data then error("pb.unsafe: length outside the data at that address", 3) end
          if n == #data then return data end
          return pb.result(data, 1, n)
        end
        local pbunsafe = {}
        function pbunsafe.touserdata(data)
          local p, n = address(data)
          handed[p] = data
          return p, n
        end
        function pbunsafe.decode(t, p, n, into) return pb.decode(t, region(p, n, 2), into) end
        function pbunsafe.slice(p, n) return slice.new(region(p, n, 1)) end
        -- Types live in one state per Lua state here, so "global" and "local" name the same one.
        local function use(which)
          if which ~= "global" and which ~= "local" then
            error(("bad argument #1 to 'use' (invalid option '%s')"):format(tostring(which)), 2)
          end
          return true
        end
        pbunsafe.use, pbunsafe.use_state = use, use
        loaders["pb.unsafe"] = function() return pbunsafe end
        """;
}
