/*
 * Finds by reflection the bound members through which a script can make or keep memory, and holds
 * them against two tables: PastTheRoom, with a call that must be refused, and Bounded, with a
 * reason why no such call exists. One test compares the names, the other runs each PastTheRoom
 * entry in a host of its own. A run has a fixed order: make the texts, collect, set the limit,
 * prepare within the room, then make the call that has to fail. A new member needs an entry in one
 * table, keyed exactly as SizingMembers spells it.
 */
using System.Globalization;
using System.Reflection;
using System.Text.RegularExpressions;
using Engine;
using Engine.Lua;

namespace Game.Tests.lua;

/// <summary>
/// Every bound member that makes or returns a buffer, array, string or texture a script can size (by a number, a
/// text, bytes, or a file it names), found in the bind lists by its types, and every one that formats a composite format
/// a script gives (found by its name), is listed here: each one a script can size
/// past what its heap's limit leaves is called that way and must fail with the heap's message naming what it would
/// have made, having made nothing of that size; each other one says why no script can size it so. A member that is
/// added and not listed fails the listing until someone decides how it is charged. Members that fill the host's own
/// collections to a script's count (rows, recorded updates, kept slots and texts) are bounded by stated limits instead
/// (ScriptCountMemberTests).
/// </summary>
[Collection(Game.Tests.Util.EngineLoopCollection.Name)]
public sealed class ScriptSizedMemberTests : IDisposable
{
    // the room the heap's limit leaves above what the heap holds as each call begins
    private const long Room = 20L << 20;

    /// <summary>
    /// Matched anywhere in a parameter's name and in either case, so filePath and saveDir both
    /// count, and so does a string named direction. Matching too much costs an entry with the
    /// reason NoFileRead; matching too little would leave a member that reads files unlisted.
    /// </summary>
    private static readonly Regex PathLike = new("path|file|dir|folder|url|uri", RegexOptions.IgnoreCase);
    /// <summary>
    /// Tried on the names of string parameters and of settable string fields alike, because a
    /// format handed to a call and one stored for later can both make a huge text.
    /// </summary>
    private static readonly Regex FormatLike = new("format", RegexOptions.IgnoreCase);

    /// <summary>
    /// Fills the stream's 16 MB of storage to the last byte, which leaves 4 MB of the 20 MB room.
    /// The next write, even of one byte, has to enlarge the storage, and that request is what the
    /// heap refuses. The entries using this pass only while growth asks for more than the 4 MB
    /// left.
    /// </summary>
    private const string Full = "s = Aio.OctetsStream(16 << 20) s.Data:Resize(16 << 20)";
    /// <summary>
    /// 12 MB fit in the room once but not twice: a copy of the buffer brings the need to 24 MB. The
    /// Resize matters, since a buffer with capacity but no length would have nothing to copy.
    /// </summary>
    private const string Held = "o = Aio.Octets(12 << 20):Resize(12 << 20)";
    /// <summary>
    /// 4000000 pixels are 16000000 bytes at four a pixel, so 4971520 bytes of the room remain.
    /// Encoding the picture or copying it out must ask for more than that to be refused.
    /// </summary>
    private const string Large = "t = Engine.Texture2D(2000, 2000)";
    /// <summary>
    /// An expression and not a statement: the entries put it after "w = " or "local w = " and work
    /// on the component that AddComponent gives back.
    /// </summary>
    private const string Widget = "LuaHelper.AddComponent(Engine.GameObject('picture'), 'UITexture')";
    // an array of a million vectors (12 MB) the script holds, and an empty mesh
    private const string Vectors = "a = LuaHelper.CreateArrayInstance(System.Type.GetTypeArray({ System.Numerics.Vector3(0, 0, 0) })[0], 1 << 20)";
    /// <summary>
    /// The array takes 1048576 x 12 = 12582912 bytes. As the mesh is empty, assigning Vertices
    /// needs a copy just as large, 25165824 bytes in all against a room of 20971520.
    /// </summary>
    private const string EmptyMesh = Vectors + " m = Engine.Mesh()";
    // a mesh of 600000 vertices (its first array collected) and an array of as many vectors, 14 MB held in all
    private const string Shaped = "do local v = LuaHelper.CreateArrayInstance(System.Type.GetTypeArray({ System.Numerics.Vector3(0, 0, 0) })[0], 600000) m = Engine.Mesh() m.Vertices = v end collectgarbage() " + Vectors600;
    /// <summary>
    /// 7200000 bytes, and as many vectors as the mesh in Shaped has vertices, so the length suits a
    /// per-vertex setter. Mesh and array together hold 14400000, which leaves 6571520, too little
    /// for one more copy. Had the mesh's first array not been collected, this one would have
    /// brought the total to 21600000 and failed before the call under test.
    /// </summary>
    private const string Vectors600 = "a = LuaHelper.CreateArrayInstance(System.Type.GetTypeArray({ System.Numerics.Vector3(0, 0, 0) })[0], 600000)";
    // a material and 800000 vectors (13 MB), their type taken from a vector the material gives
    private const string Quads = "mat = Engine.Material(Engine.Shader.Find('Unlit/Color')) q = LuaHelper.CreateArrayInstance(System.Type.GetTypeArray({ mat:GetVector('_Color') })[0], 800000)";
    /// <summary>
    /// 200000 matrices of sixteen floats are 12800000 bytes, so a copy in the mesh would make it
    /// 25600000. GetMatrix is called just for a value of the right type, which GetTypeArray turns
    /// into the type that CreateArrayInstance needs.
    /// </summary>
    private const string Matrices =
        "m = Engine.Mesh() p = LuaHelper.CreateArrayInstance(System.Type.GetTypeArray({ Engine.Material(Engine.Shader.Find('Unlit/Color')):GetMatrix('_M') })[0], 200000)";
    /// <summary>
    /// w is local and r is global, because the call runs in a later chunk and needs just the
    /// rectangle. It covers 4096 x 4096 = 16777216 pixels, 67108864 bytes at four each, however
    /// small the texture it is read into.
    /// </summary>
    private const string LargeRect = "local w = " + Widget + " w.RectTransform.SizeDelta = System.Numerics.Vector2(4096, 4096) r = w.RectTransform.Rect";

    // the texts a call may name, made before the heap's limit is set, so that they are what it holds already
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["s17"] = "('x'):rep(17 << 20)",
        ["a11"] = "('a'):rep(11 << 20)",
        ["ff14"] = "('\\255'):rep(14 << 20)",
        ["c4"] = "('\\1'):rep(4 << 20)",
        ["lt6"] = "('<'):rep(6 << 20)",
        ["k1"] = "('k'):rep(1 << 20)",
        // a WAV sound of eight million 8-bit samples, each a float of four bytes once decoded
        ["w8"] = "string.pack('<c4I4c4c4I4I2I2I4I4I2I2c4I4', 'RIFF', 36 + (8 << 20), 'WAVE', 'fmt ', 16, 1, 1, 8000, 8000, 1, 8, 'data', 8 << 20) .. ('\\128'):rep(8 << 20)",
    };

    // what the call needs made first, within the room, and the call; {big}: a file of 32 MB; {text}: one of 12 MB, as
    // the storage names it; {pic}: a picture that says it is 4096 x 4096; {png}: those bytes as a text; {out}: a file
    // of the storage to write
    private static readonly Dictionary<string, (string Before, string Call)> PastTheRoom = new()
    {
        ["Aio.Octets(Int32)"] = ("", "Aio.Octets(64 << 20)"),
        ["Aio.Octets(Byte[])"] = ("", "Aio.Octets(s17)"),
        ["Aio.Octets(Byte[], Int32, Int32)"] = ("", "Aio.Octets(s17, 0, 17 << 20)"),
        ["Aio.Octets(Octets)"] = (Held, "Aio.Octets(o)"),
        ["Aio.Octets(Octets, Int32, Int32)"] = (Held, "Aio.Octets(o, 0, 12 << 20)"),
        ["Aio.Octets.Append(Byte)"] = ("o = Aio.Octets(16 << 20):Resize(16 << 20)", "o:Append(1)"),
        ["Aio.Octets.Append(Byte[])"] = ("", "Aio.Octets():Append(s17)"),
        ["Aio.Octets.Append(Byte[], Int32, Int32)"] = ("", "Aio.Octets():Append(s17, 0, 17 << 20)"),
        ["Aio.Octets.Append(Octets)"] = (Held, "Aio.Octets():Append(o)"),
        ["Aio.Octets.Append(Octets, Int32, Int32)"] = (Held, "Aio.Octets():Append(o, 0, 12 << 20)"),
        ["Aio.Octets.Insert(Int32, Byte[])"] = ("", "Aio.Octets():Insert(0, s17)"),
        ["Aio.Octets.Insert(Int32, Byte[], Int32, Int32)"] = ("", "Aio.Octets():Insert(0, s17, 0, 17 << 20)"),
        ["Aio.Octets.Insert(Int32, Octets)"] = (Held, "Aio.Octets():Insert(0, o)"),
        ["Aio.Octets.Insert(Int32, Octets, Int32, Int32)"] = (Held, "Aio.Octets():Insert(0, o, 0, 12 << 20)"),
        ["Aio.Octets.Replace(Byte[])"] = ("", "Aio.Octets():Replace(s17)"),
        ["Aio.Octets.Replace(Byte[], Int32, Int32)"] = ("", "Aio.Octets():Replace(s17, 0, 17 << 20)"),
        ["Aio.Octets.Replace(Octets)"] = (Held, "Aio.Octets():Replace(o)"),
        ["Aio.Octets.Replace(Octets, Int32, Int32)"] = (Held, "Aio.Octets():Replace(o, 0, 12 << 20)"),
        ["Aio.Octets.Reserve(Int32)"] = ("", "Aio.Octets():Reserve(64 << 20)"),
        ["Aio.Octets.Resize(Int32)"] = ("", "Aio.Octets():Resize(1 << 30)"),
        ["Aio.Octets.ToHexString()"] = ("o = Aio.Octets(5 << 20):Resize(5 << 20)", "o:ToHexString()"),
        ["Aio.OctetsStream(Int32)"] = ("", "Aio.OctetsStream(64 << 20)"),
        ["Aio.OctetsStream.Marshal(Boolean)"] = (Full, "s:Marshal(true)"),
        ["Aio.OctetsStream.Marshal(Byte)"] = (Full, "s:Marshal(1)"),
        ["Aio.OctetsStream.Marshal(Int16)"] = (Full, "s:Marshal(1)"),
        ["Aio.OctetsStream.Marshal(Int32)"] = (Full, "s:Marshal(1)"),
        ["Aio.OctetsStream.Marshal(Int64)"] = (Full, "s:Marshal(1)"),
        ["Aio.OctetsStream.Marshal(Octets)"] = (Full, "s:Marshal(Aio.Octets(100):Resize(100))"),
        ["Aio.OctetsStream.Marshal(SByte)"] = (Full, "s:Marshal(1)"),
        ["Aio.OctetsStream.Marshal(String)"] = (Full, "s:Marshal('x')"),
        ["Aio.OctetsStream.Marshal(UInt16)"] = (Full, "s:Marshal(1)"),
        ["Aio.OctetsStream.Marshal(UInt32)"] = (Full, "s:Marshal(1)"),
        ["Aio.OctetsStream.Marshal(UInt64)"] = (Full, "s:Marshal(1)"),
        ["Aio.OctetsStream.MarshalBool(Boolean)"] = (Full, "s:MarshalBool(true)"),
        ["Aio.OctetsStream.MarshalByte(Byte)"] = (Full, "s:MarshalByte(1)"),
        ["Aio.OctetsStream.MarshalBytes(Byte[])"] = (Full, "s:MarshalBytes('x')"),
        ["Aio.OctetsStream.MarshalDouble(Double)"] = (Full, "s:MarshalDouble(1.5)"),
        ["Aio.OctetsStream.MarshalFloat(Single)"] = (Full, "s:MarshalFloat(1.5)"),
        ["Aio.OctetsStream.MarshalInt(Int32)"] = (Full, "s:MarshalInt(1)"),
        ["Aio.OctetsStream.MarshalLong(Int64)"] = (Full, "s:MarshalLong(1)"),
        ["Aio.OctetsStream.MarshalOctets(Octets)"] = (Full, "s:MarshalOctets(Aio.Octets(100):Resize(100))"),
        ["Aio.OctetsStream.MarshalSbyte(SByte)"] = (Full, "s:MarshalSbyte(1)"),
        ["Aio.OctetsStream.MarshalShort(Int16)"] = (Full, "s:MarshalShort(1)"),
        ["Aio.OctetsStream.MarshalSize(Int32)"] = (Full, "s:MarshalSize(1)"),
        ["Aio.OctetsStream.MarshalSizeBytes(Byte[])"] = (Full, "s:MarshalSizeBytes('x')"),
        ["Aio.OctetsStream.MarshalString(String)"] = (Full, "s:MarshalString('x')"),
        ["Aio.OctetsStream.MarshalUint(UInt32)"] = (Full, "s:MarshalUint(1)"),
        ["Aio.OctetsStream.MarshalUlong(UInt64)"] = (Full, "s:MarshalUlong(1)"),
        ["Aio.OctetsStream.MarshalUshort(UInt16)"] = (Full, "s:MarshalUshort(1)"),
        ["Engine.Audio.AudioClip.Create(String, Int32, Int32, Int32)"] = ("", "Engine.Audio.AudioClip.Create('c', 1 << 24, 2, 44100)"),
        ["Engine.Audio.AudioClip.Decode(String, Byte[])"] = ("", "Engine.Audio.AudioClip.Decode('w', w8)"),
        ["Engine.RenderTexture(Int32, Int32, Int32, RenderTextureFormat)"] = ("", "Engine.RenderTexture(4096, 4096, 24, 0)"),
        ["Engine.RenderTexture.GetTemporary(Int32, Int32, Int32, RenderTextureFormat)"] = ("", "Engine.RenderTexture.GetTemporary(4096, 4096, 24, 0)"),
        ["Engine.RenderTexture.Height="] = ("r = Engine.RenderTexture(4096, 4, 0, 0)", "r.Height = 4096"),
        ["Engine.RenderTexture.Width="] = ("r = Engine.RenderTexture(4, 4096, 0, 0)", "r.Width = 4096"),
        ["Engine.Texture.Height="] = ("r = Engine.RenderTexture(4096, 4, 0, 0)", "r.Height = 4096"),
        ["Engine.Texture.Width="] = ("r = Engine.RenderTexture(4, 4096, 0, 0)", "r.Width = 4096"),
        ["Engine.Material.SetVectorArray(String, Vector4[])"] = (Quads, "mat:SetVectorArray('_Waves', q)"),
        ["Engine.Mesh.AddBlendShapeFrame(String, Single, Vector3[], Vector3[], Vector3[])"] = (Shaped, "m:AddBlendShapeFrame('smile', 1, a, nil, nil)"),
        ["Engine.Mesh.BindPoses="] = (Matrices, "m.BindPoses = p"),
        ["Engine.Mesh.Normals="] = (Shaped, "m.Normals = a"),
        ["Engine.Mesh.SubMeshCount="] = ("m = Engine.Mesh()", "m.SubMeshCount = 100000000"),
        ["Engine.Mesh.Vertices="] = (EmptyMesh, "m.Vertices = a"),
        ["Engine.Texture2D(Int32, Int32)"] = ("", "Engine.Texture2D(16384, 16384)"),
        ["Engine.Texture2D(Int32, Int32, TextureFormat, Boolean)"] = ("", "Engine.Texture2D(4096, 4096, 1, true)"),
        ["Engine.Texture2D.EncodeToJPG(Int32)"] = (Large, "t:EncodeToJPG(75)"),
        ["Engine.Texture2D.EncodeToPNG()"] = (Large, "t:EncodeToPNG()"),
        ["Engine.Texture2D.GetPixels()"] = ("t = Engine.Texture2D(1200, 1200)", "t:GetPixels()"),
        ["Engine.Texture2D.GetRawTextureData()"] = (Large, "t:GetRawTextureData()"),
        ["Engine.Texture2D.LoadImage(Byte[])"] = ("t = Engine.Texture2D(4, 4)", "t:LoadImage({png})"),
        ["Engine.Texture2D.ReadPixels(Rect, Int32, Int32)"] = (LargeRect + " t = Engine.Texture2D(4, 4)", "t:ReadPixels(r, 0, 0)"),
        ["Engine.Texture2D.Reinitialize(Int32, Int32)"] = ("t = Engine.Texture2D(4, 4)", "t:Reinitialize(4096, 4096)"),
        ["Game.LocalFileUtil.CompresTexture(String, String)"] = ("", "Game.LocalFileUtil.CompresTexture({pic}, {out})"),
        ["Game.LocalFileUtil.CompressImage(String, String, Int32, Int32)"] = ("", "Game.LocalFileUtil.CompressImage({pic}, {out}, 8, 8)"),
        ["Game.LocalFileUtil.Read(String)"] = ("", "Game.LocalFileUtil.Read({big})"),
        ["Game.Platform.Interface.CompressImage(String, String, Int32, Int32)"] = ("i = Game.Platform.Interface.Create()", "i:CompressImage({pic}, {out}, 8, 8)"),
        ["Game.Plot.PlotReference.ReplaceWildcards(String)"] =
            ("p = LuaHelper.AddComponent(Engine.GameObject('plot'), 'Game.Plot.PlotReference') p:RegisterWildcard('k', ('v'):rep(100))", "p:ReplaceWildcards(k1)"),
        ["Game.ScreenCapture.CameraCaptureFile(Camera, Rect, String, Action`1)"] =
            (LargeRect + " eye = LuaHelper.AddComponent(Engine.GameObject('eye'), 'Engine.Camera')", "Game.ScreenCapture.CameraCaptureFile(eye, r, {out}, nil)"),
        ["Game.ScreenCapture.Compress(String, Texture2D, Int32, Single)"] = ("t = Engine.Texture2D(1024, 1024)", "Game.ScreenCapture.Compress({out}, t, 75, 4)"),
        ["Game.ScreenCapture.CompressCapture(String, Texture2D, Int32)"] = (Large, "Game.ScreenCapture.CompressCapture({out}, t, 75)"),
        ["Game.ScreenCapture.TextureCut(Texture2D, Single)"] = ("t = Engine.Texture2D(1024, 1024)", "Game.ScreenCapture.TextureCut(t, 4)"),
        // the files of a post are read as it is made
        ["Game.WebRequest.RequestWebByPost(String, Action`1)"] = ("Game.WebRequest.AddFile('file', {big})", "Game.WebRequest.RequestWebByPost('http://127.0.0.1:9/', nil)"),
        ["LuaHelper.LoadFile(String)"] = ("", "LuaHelper.LoadFile({text})"),
        ["LuaHelper.Utf16ToUtf8(Byte[])"] = ("", "LuaHelper.Utf16ToUtf8(ff14)"),
        ["LuaHelper.Utf8ToUtf16(Byte[])"] = ("", "LuaHelper.Utf8ToUtf16(a11)"),
        ["ServerText.ForLog(String, Int32)"] = ("", "ServerText.ForLog(c4, 1e8)"),
        ["UIRichText.Escape(String)"] = ("", "UIRichText.Escape(lt6)"),
        ["UIRichText.EscapeServerText(String, Int32)"] = ("", "UIRichText.EscapeServerText(c4, 1e8)"),
        ["UITexture.SetTextureByAbsPath(String)"] = ("w = " + Widget, "w:SetTextureByAbsPath({pic})"),
        ["UITexture.SetTextureByAbsPath(String, Boolean)"] = ("w = " + Widget, "w:SetTextureByAbsPath({pic}, true)"),
        ["UITexture.SetTextureByAbsPath(String, Boolean, Int32, Int32)"] = ("w = " + Widget, "w:SetTextureByAbsPath({pic}, false, 4096, 4096)"),
    };

    /// <summary>
    /// These reasons are the values of Bounded, of which the listing test reads just the keys. No
    /// test checks the words, so whoever changes a member has to see for themselves that its reason
    /// still holds.
    /// </summary>
    private const string Named = "a name, a key or an index: no longer than the content or the scripts make it";
    /// <summary>
    /// A string argument and a returned array put these on the list, yet the string only picks
    /// among objects: the array's length follows the scene.
    /// </summary>
    private const string Scene = "the scene's own objects, as many as it has";
    /// <summary>
    /// Returning a Texture and taking a number or a text is enough to be listed, even where the
    /// texture was made long before the call.
    /// </summary>
    private const string Existing = "a texture that is there already, the content's or one a script holds, charged where its handle enters";
    /// <summary>
    /// What is held bounds the copy: out of a 5 MB stream come at most another 5 MB, and those are
    /// charged as the result becomes a script's value.
    /// </summary>
    private const string CopyOfHeld = "a copy of part of what it holds, which the script holds already, charged where it enters";
    /// <summary>
    /// Needed because SizingMembers goes by types and not by effect: Erase(Int32, Int32) is listed
    /// for its two numbers on a type that holds memory, although it removes bytes.
    /// </summary>
    private const string NoStorage = "moves, reads or writes within what it holds; its storage does not grow";
    /// <summary>
    /// The listing sees a text going in and perhaps one coming out. The argument bounds the result,
    /// and the script holds the argument already.
    /// </summary>
    private const string ShorterText = "a text no longer than the one it is given";
    private const string PathOnly = "a path or an address made of the one it is given, no file read";
    /// <summary>
    /// The counterpart to PathLike, for members listed by a parameter's name or type that load no
    /// file's content. Should one of them come to read a whole file, it belongs in PastTheRoom,
    /// with {big} as its argument.
    /// </summary>
    private const string NoFileRead = "names no file it reads into memory (BoundPathMemberTests says what each reaches)";
    /// <summary>
    /// Two refusals are possible, the fixed bound's and the heap's, and ScriptFormatMemberTests
    /// tries both, so these members have no call in PastTheRoom.
    /// </summary>
    private const string Formatted =
        "a script's composite format (ScriptFormat): its text refused past ScriptFormat.MaxChars, judged against the room below it, before it is made (ScriptFormatMemberTests)";
    /// <summary>
    /// IsMemory takes string for memory, so its instance methods that can be sized by an argument
    /// are found like those of other types. Static ones such as Intern do not need a target and
    /// carry a reason of their own.
    /// </summary>
    private const string Unreachable = "no script holds a System.String: a script's text is a Lua string, so the instance members have no target";

    // members no script can make past the room, and why
    private static readonly Dictionary<string, string> Bounded = new()
    {
        ["Aio.Octets()"] = "its storage's first 128 bytes",
        ["Aio.Octets.Clear()"] = NoStorage,
        ["Aio.Octets.CompareTo(Octets)"] = NoStorage,
        ["Aio.Octets.Erase(Int32, Int32)"] = NoStorage,
        ["Aio.Octets.EraseAndCompact(Int32, Int32)"] = "shrinks its storage, giving the room back",
        ["Aio.Octets.GetByte(Int32)"] = NoStorage,
        ["Aio.Octets.GetBytes()"] = CopyOfHeld,
        ["Aio.Octets.SetByte(Int32, Byte)"] = NoStorage,
        ["Aio.Octets.Swap(Octets)"] = "trades the storage of two buffers: the one that shrinks gives its room to the one that grows",
        ["Aio.OctetsStream()"] = "its storage's first 128 bytes",
        ["Aio.OctetsStream(Octets)"] = "reads and writes the buffer it is given, which is held already",
        ["Aio.Octets.Wrap(Byte[])"] = "adopts the bytes the call was handed, a copy of a text the script holds: charged where it enters, refused by name there",
        ["Aio.Octets.Wrap(Byte[], Int32)"] = "adopts the bytes the call was handed, a copy of a text the script holds: charged where it enters, refused by name there",
        ["Aio.OctetsStream.Marshal(Double)"] = "a script's number reaches the integer writers first, or is a bad argument; MarshalDouble writes a double",
        ["Aio.OctetsStream.Marshal(Single)"] = "a script's number reaches the integer writers first, or is a bad argument; MarshalFloat writes a float",
        ["Aio.OctetsStream.Marshal(IMarshal)"] = "a bean writes itself through the stream's own writers, each of which grows it as Marshal does",
        ["Aio.OctetsStream.MarshalBean(IMarshal)"] = "a bean writes itself through the stream's own writers, each of which grows it as Marshal does",
        ["Aio.OctetsStream.Rollback(Int32)"] = NoStorage,
        ["Aio.OctetsStream.Unmarshal(IMarshal)"] = "a bean reads itself through the stream's own readers",
        ["Aio.OctetsStream.UnmarshalBytes(Int32)"] = CopyOfHeld,
        ["Aio.OctetsStream.UnmarshalOctets()"] = CopyOfHeld,
        ["Aio.OctetsStream.UnmarshalSizeBytes()"] = CopyOfHeld,
        ["Aio.OctetsStream.UnmarshalString()"] = CopyOfHeld,
        ["Aio.OctetsStream.UnmarshalString(Int32)"] = CopyOfHeld,
        ["Engine.AnimationClip.GetCurve(String, String)"] = NoFileRead,
        ["Engine.Audio.AudioClip.GetData(Single[], Int32)"] = "copies into the array it is given, which the script holds or which was made of its table, judged by its length as every array argument is",
        ["Engine.Audio.AudioClip.Name="] = "names the clip with a text the script holds",
        ["Engine.Audio.AudioClip.SetData(Single[], Int32)"] = "copies into the samples it has; the clip does not grow",
        ["Engine.AnimationClip.SetCurve(String, String, AnimationCurve)"] = NoFileRead,
        ["Engine.Animator.GetLayerName(Int32)"] = Named,
        ["Engine.Debug.ConsoleLine(DateTime, LogType, String)"] = "the log's line of a text the script holds, a few characters longer",
        ["Engine.Debug.LogErrorFormat(String, Object[])"] = Formatted,
        ["Engine.Debug.LogFormat(String, Object[])"] = Formatted,
        ["Engine.Debug.LogWarningFormat(String, Object[])"] = Formatted,
        ["Engine.GameObject.FindGameObjectsWithTag(String)"] = Scene,
        ["Engine.Material.GetFloatArray(String)"] = "a copy of what was set on the material",
        ["Engine.Material.GetTexture(Int32)"] = Existing,
        ["Engine.Material.GetTexture(String)"] = Existing,
        ["Engine.Material.GetVectorArray(String)"] = "a copy of what was set on the material",
        ["Engine.Material(Material)"] = "a copy of a material the script holds, its arrays charged where it enters",
        ["Engine.Material(Shader)"] = "a material with no arrays set yet",
        ["Engine.Material.CopyPropertiesFromMaterial(Material)"] = "shares the arrays of a material the script holds, judged as a growth of its own before they are shared",
        ["Engine.Material.DisableKeyword(String)"] = NoStorage,
        ["Engine.Material.EnableKeyword(String)"] = Named,
        ["Engine.Material.GetColor(Int32)"] = "one colour",
        ["Engine.Material.GetColor(String)"] = "one colour",
        ["Engine.Material.GetFloat(Int32)"] = "one number",
        ["Engine.Material.GetFloat(String)"] = "one number",
        ["Engine.Material.GetInt(String)"] = "one number",
        ["Engine.Material.GetMatrix(String)"] = "one matrix",
        ["Engine.Material.GetTextureOffset(String)"] = "one vector",
        ["Engine.Material.GetTextureScale(String)"] = "one vector",
        ["Engine.Material.GetVector(Int32)"] = "one vector",
        ["Engine.Material.GetVector(String)"] = "one vector",
        ["Engine.Material.HasProperty(Int32)"] = NoStorage,
        ["Engine.Material.HasProperty(String)"] = NoStorage,
        ["Engine.Material.IsKeywordEnabled(String)"] = NoStorage,
        ["Engine.Material.MainTexture="] = "shows a texture that is there already",
        ["Engine.Material.Name="] = "names the material with a text the script holds",
        ["Engine.Material.RenderQueue="] = "one number",
        ["Engine.Material.SetColor(Int32, Color)"] = "one colour, by " + Named,
        ["Engine.Material.SetColor(String, Color)"] = "one colour, by " + Named,
        ["Engine.Material.SetFloat(Int32, Single)"] = "one number, by " + Named,
        ["Engine.Material.SetFloat(String, Single)"] = "one number, by " + Named,
        ["Engine.Material.SetFloatArray(String, Single[])"] = "judged and charged as SetVectorArray is, in the one place both go through",
        ["Engine.Material.SetInt(String, Int32)"] = "one number, by " + Named,
        ["Engine.Material.SetMatrix(String, Matrix4x4)"] = "one matrix, by " + Named,
        ["Engine.Material.SetTexture(Int32, Texture)"] = "a texture that is there already, by " + Named,
        ["Engine.Material.SetTexture(String, Texture)"] = "a texture that is there already, by " + Named,
        ["Engine.Material.SetTextureOffset(String, Vector2)"] = "one vector, by " + Named,
        ["Engine.Material.SetTextureScale(String, Vector2)"] = "one vector, by " + Named,
        ["Engine.Material.SetVector(Int32, Vector4)"] = "one vector, by " + Named,
        ["Engine.Material.SetVector(String, Vector4)"] = "one vector, by " + Named,
        ["Engine.Material.ShaderKeywords="] = "the texts of a table the script holds",
        ["Engine.Mesh()"] = "a mesh with nothing in it",
        ["Engine.Mesh(String)"] = "a mesh with nothing in it, named with a text the script holds",
        ["Engine.Mesh.BoneWeights="] = "a per-vertex array, judged and charged in the one place every per-vertex setter goes through (Normals=)",
        ["Engine.Mesh.Colors="] = "a per-vertex array, judged and charged in the one place every per-vertex setter goes through (Normals=)",
        ["Engine.Mesh.GetBlendShapeFrameCount(Int32)"] = "one number",
        ["Engine.Mesh.GetBlendShapeFrameVertices(Int32, Int32, Vector3[], Vector3[], Vector3[])"] = "copies into the arrays it is given, which hold as many entries as the mesh has vertices",
        ["Engine.Mesh.GetBlendShapeFrameWeight(Int32, Int32)"] = "one number",
        ["Engine.Mesh.GetBlendShapeIndex(String)"] = NoStorage,
        ["Engine.Mesh.GetBlendShapeName(Int32)"] = Named,
        ["Engine.Mesh.SetTriangles(Int32[], Int32)"] = "an index list, judged and charged as Triangles= is, before it is copied (MeshChargeTests)",
        ["Engine.Mesh.Tangents="] = "a per-vertex array, judged and charged in the one place every per-vertex setter goes through (Normals=)",
        ["Engine.Mesh.Triangles="] = "an index list, judged and charged before it is copied (MeshChargeTests)",
        ["Engine.Mesh.Uv2="] = "a per-vertex array, judged and charged in the one place every per-vertex setter goes through (Normals=)",
        ["Engine.Mesh.Uv="] = "a per-vertex array, judged and charged in the one place every per-vertex setter goes through (Normals=)",
        ["Engine.Mesh.GetTriangles(Int32)"] = "a copy of what was set on the mesh",
        ["Engine.Platform.Storage.ICloudStorageClient.DeleteFile(String, String)"] = NoFileRead,
        ["Engine.Platform.Storage.ICloudStorageClient.DeleteFolder(String, String)"] = NoFileRead,
        ["Engine.Platform.Storage.ICloudStorageClient.Download(String, String, String)"] = "streams the answer into a file; its answer a few kilobytes at most (BoundedAnswers)",
        ["Engine.Platform.Storage.ICloudStorageClient.Upload(String, String, String, IReadOnlyDictionary`2)"] = "streams the file from the storage; its answer a few kilobytes at most (BoundedAnswers)",
        ["Engine.PlayerPrefs.GetString(String, String)"] = "a preference as it was set",
        ["Engine.RenderTexture.Active="] = "names where pixels are read from; makes nothing",
        ["Engine.Shader.GetGlobalTexture(String)"] = Existing,
        ["Engine.Shader.GetGlobalVectorArray(String)"] = "a copy of what was set",
        ["Engine.Texture2D.GetPixel(Int32, Int32)"] = "one pixel",
        ["Engine.Texture2D.GetPixelBilinear(Single, Single)"] = "one pixel",
        ["Engine.Texture2D.Height="] = "refused: Reinitialize sizes a picture",
        ["Engine.Texture2D.LoadRawTextureData(Byte[])"] = "copies into the pixels it has, and only data of their size",
        ["Engine.Texture2D.SetPixel(Int32, Int32, Color)"] = "one pixel",
        ["Engine.Texture2D.SetPixels(Color[])"] = "copies into the pixels it has, and only colours of their number",
        ["Engine.Texture2D.Width="] = "refused: Reinitialize sizes a picture",
        ["Engine.Transform.Find(String)"] = NoFileRead,
        ["ExtendedGameObject.GetDirectChildren(GameObject, String[])"] = Scene,
        ["Game.GVoiceHelper.GetFileName(String)"] = ShorterText,
        ["Game.GVoiceHelper.GetVoiceParams(VoiceEngine, String)"] = "the voice engine reads the file with the whole-file read that judges its length for the script",
        ["Game.GVoiceSetting.Set(String, String, String, String, String)"] = NoFileRead,
        ["Game.LocalFileUtil.BDirectoryExist(String)"] = NoFileRead,
        ["Game.LocalFileUtil.BFileExist(String)"] = NoFileRead,
        ["Game.LocalFileUtil.Copy(String, String)"] = "copies file to file, never whole into memory",
        ["Game.LocalFileUtil.CreateDirectory(String)"] = NoFileRead,
        ["Game.LocalFileUtil.DeleteDirectory(String)"] = NoFileRead,
        ["Game.LocalFileUtil.DeleteDirectory(String, Boolean)"] = NoFileRead,
        ["Game.LocalFileUtil.DeleteDirectoryFiles(String)"] = NoFileRead,
        ["Game.LocalFileUtil.GetFileSize(String)"] = NoFileRead,
        ["Game.LocalFileUtil.Write(String, Byte[])"] = "writes bytes the script holds",
        ["Game.Platform.Interface.GetBundlePath(String)"] = PathOnly,
        ["Game.Platform.Interface.GetFilePath(String)"] = PathOnly,
        ["Game.Platform.Interface.GetPath(String)"] = PathOnly,
        ["Game.Platform.Interface.Install(String)"] = NoFileRead,
        ["Game.Platform.Interface.MakeRoleExchangeCode(String, String, String, String)"] = "a code of the texts it is given",
        ["Game.Platform.Interface.PGVDeleteServerRecordedFile(String)"] = NoFileRead,
        ["Game.Platform.Interface.PGVPlayServerRecordedFile(String, String)"] = NoFileRead,
        ["Game.Platform.Interface.PGVStopRecordingWithFileID(Int64, String)"] = NoFileRead,
        ["Game.Platform.Interface.PlayVideo(String)"] = NoFileRead,
        ["Game.Platform.Interface.StandardlizePath(String)"] = PathOnly,
        ["Game.Platform.Interface.Voice_Start(Boolean, String, Boolean)"] = NoFileRead,
        ["Game.Plot.PlotDirector.GetChildComponent(String)"] = NoFileRead,
        ["Game.Plot.PlotDirector.GetChildComponent(Type, String)"] = NoFileRead,
        ["Game.Plot.PlotReference.Translate(Int32, String)"] = "what the script's own translator makes of the text",
        ["Game.QCloundCosApi.DelFolder(String, String)"] = NoFileRead,
        ["Game.QCloundCosApi.UpLoad(String, String, String, Action`1)"] = "handed to the cloud client, which streams the file",
        ["Game.QCloundCosApi.UpLoadFile(String, String, String)"] = "handed to the cloud client, which streams the file",
        ["Game.QCloundCosApi.UpLoadFileGetUrl(String, String, String)"] = "handed to the cloud client, which streams the file",
        ["Game.QCloundCosApi.UpLoadFileGetUrl(String, String, String, Boolean)"] = "handed to the cloud client, which streams the file",
        ["Game.QCloundCosApi.UpLoadFiles(String, String, String, Action`1)"] = "each handed to the cloud client, which streams the file",
        ["Game.ScreenCapture.DefalutCapture(String, Action`2)"] = "a picture of the screen's size, which no script sets",
        ["Game.Tools.EngineUtil.GetMaterialTexture(Renderer, Int32)"] = Existing,
        ["Game.Tools.EngineUtil.GetMaterialTexture(Renderer, String)"] = Existing,
        ["Game.Tools.EngineUtil.GetSharedMaterialTexture(Renderer, Int32)"] = Existing,
        ["Game.Tools.EngineUtil.GetSharedMaterialTexture(Renderer, String)"] = Existing,
        ["Game.Tools.MonitorUtil.GetValidateInfo(String, Boolean)"] = ShorterText,
        ["Game.WebRequest.AddFile(String, String)"] = "its file is read as the post is made (RequestWebByPost)",
        ["Game.WebRequest.DownLoadFileByGet(String, String, Boolean, Action`1)"] = "the answer goes to a file, within the answer's cap and the memory ledger's room",
        ["Game.WebRequest.GetFileSize(String)"] = NoFileRead,
        ["Game.WebRequest.RequestWebByGet(String, Action`1)"] =
            "the answer within its cap and the memory ledger's room; the scripts' text of it charged where it enters (HostileWebAnswerTests)",
        ["Game.lua.LuaMarshal.MarhalLong(Int64)"] = "eight bytes",
        ["Game.lua.LuaMarshal.MarshalDouble(Double)"] = "eight bytes",
        ["Game.lua.LuaMarshal.MarshalFloat(Single)"] = "four bytes",
        ["Game.lua.LuaMarshal.Reverse(Byte[])"] = "a copy of the bytes it is given, charged where it enters",
        ["Game.lua.LuaProtocol.Marshal(OctetsStream)"] = "appends a message the scripts hold to a stream they hold, which grows as Marshal grows it",
        ["Game.lua.LuaProtocol.Unmarshal(OctetsStream)"] = "refused: the scripts read their messages themselves",
        ["GameCommon.Res.AssetSetting.GetBundlePath(String)"] = Named,
        ["GameCommon.Res.AssetSetting.GetFilePath(String)"] = Named,
        ["GameCommon.Res.AssetSetting.GetOverrideStateName(Int32)"] = Named,
        ["GameCommon.Res.AssetSetting.GetPathMapping(String)"] = Named,
        ["GameCommon.Res.AssetSetting.GetResourcePath(String)"] = Named,
        ["GameCommon.Res.AssetSetting.InitAnimatorInfo(String, EAnimatorMode, String, String)"] = NoFileRead + "; its texts kept within AssetSetting.MaxNameChars (ScriptCountMemberTests); its controllers' paths " + Formatted,
        ["GameCommon.Res.AssetSetting.OVERRIDE_STATE_NAME_FORMAT="] = "the override states' names, made by InitOverrideState: " + Formatted,
        ["GameCommon.Res.AssetSetting.SetBundleCacheTime(String, Single)"] = NoFileRead,
        ["GameCommon.Res.AssetSetting.SetPathMapping(String, String)"] = NoFileRead,
        ["GameCommon.Res.AudioManager.GetMixerGroupByPath(String)"] = NoFileRead,
        ["GameCommon.Res.AudioManager.PlayAudio(String, String, Single, Transform, Int32, Single)"] = NoFileRead,
        ["GameCommon.Res.AudioManager.PlayAudio(String, String, Single, Vector3, Int32, Single)"] = NoFileRead,
        ["GameCommon.Res.AudioManager.PlayLoop(String, String, Single, Transform, Int32, Boolean, Single)"] = NoFileRead,
        ["GameCommon.Res.AudioManager.PlayLoop(String, String, Single, Vector3, Int32, Boolean, Single)"] = NoFileRead,
        ["GameCommon.Res.AudioManager.SwitchSnapShot(String, Single)"] = NoFileRead,
        ["GameCommon.Res.AvatarInfo.GetAvatarIndex(Int32)"] = Named,
        ["GameCommon.Res.EffectUtil.effectLevel2Tag(Int32)"] = Named,
        ["GameCommon.Res.ResourceLoader.InitLoader(String, LoadConfig, Single)"] = NoFileRead,
        ["GameCommon.Res.ResourceManager.GetPatchSize(String)"] = NoFileRead,
        ["GameCommon.Res.ResourceManager.LoadFailure(String)"] = Named,
        ["GameCommon.Res.ResourceManager.NotLoadedNotice(String)"] = Named,
        ["GameCommon.Res.ResourceMonitor.GetAssetInfo(String)"] = "a report of the assets the client holds",
        ["GameCommon.Res.ResourceMonitor.GetAssetInfoToArray(String)"] = "a report of the assets the client holds",
        ["GameCommon.Res.ResourceMonitor.GetBundleInfo(String)"] = "a report of the bundles the client holds",
        ["GameCommon.Res.ResourceMonitor.GetBundleInfoToArray(String)"] = "a report of the bundles the client holds",
        ["GameModule.Selection.SelectionMark.RegistMark(Int32, String, String, Boolean)"] = NoFileRead,
        ["GameWorld.Map.ChangeLightMap.DayLightmapIndex(String, Int32)"] = Named,
        ["GameWorld.Map.ChangeLightMap.DaySkyIndex(String)"] = Named,
        ["GameWorld.Map.ChangeLightMap.NightLightmapIndex(String, Int32)"] = Named,
        ["GameWorld.Map.ChangeLightMap.NightSkyIndex(String)"] = Named,
        ["GameWorld.Map.MapScene.BundleIndexOf(String)"] = Named,
        ["LuaHelper.CreateDirectory(String)"] = NoFileRead,
        ["LuaHelper.DoFile(String)"] = "a module, read by the loader with the whole-file read that judges its length, and refused past the chunk limit",
        ["LuaHelper.GenKeyExchangeNonceAndSetInOutSecurity(Byte[], Byte[], Byte[])"] = "sixteen bytes",
        ["LuaHelper.GenerateKeyByPassword(Byte[], Byte[], Byte[])"] = "sixteen bytes",
        ["LuaHelper.GetCavData(String)"] = "an entry of the config bundle, the content's own; in file mode the storage's copy, read as LoadFile reads it",
        ["LuaHelper.GetAudioClip(Object)"] = "a clip that is there already, the content's or one a script holds, charged where its handle enters",
        ["LuaHelper.GetComponents(GameObject, String)"] = Scene,
        ["LuaHelper.GetComponentsInChildren(GameObject, String)"] = Scene,
        ["LuaHelper.GetComponentsInChildren(GameObject, String, Boolean)"] = Scene,
        ["LuaHelper.GetFacePageTexture(String, ScriptFunction)"] =
            "a picture refused past its pixels' cap by its header and decoded into the memory ledger's room, its texture charged where it enters",
        ["LuaHelper.GetPath(String)"] = PathOnly,
        ["LuaHelper.HashToString(Int32)"] = Named,
        ["LuaHelper.SaveFile(String, String)"] = "writes a text the script holds",
        ["ServerText.ForLog(String)"] = "cut at ServerText.MaxChars before it is escaped",
        ["System.String.Insert(Int32, String)"] = Unreachable,
        ["System.String.Intern(String)"] = "gives back the text it is given",
        ["System.String.IsInterned(String)"] = "gives back the text it is given",
        ["System.String.PadLeft(Int32)"] = Unreachable,
        ["System.String.PadLeft(Int32, Char)"] = Unreachable,
        ["System.String.PadRight(Int32)"] = Unreachable,
        ["System.String.PadRight(Int32, Char)"] = Unreachable,
        ["System.String.Remove(Int32)"] = Unreachable,
        ["System.String.Remove(Int32, Int32)"] = Unreachable,
        ["System.String.Replace(Char, Char)"] = Unreachable,
        ["System.String.Replace(String, String)"] = Unreachable,
        ["System.String.Replace(String, String, Boolean, CultureInfo)"] = Unreachable,
        ["System.String.Replace(String, String, StringComparison)"] = Unreachable,
        ["System.String.ReplaceLineEndings(String)"] = Unreachable,
        ["System.String.Split(Char, Int32, StringSplitOptions)"] = Unreachable,
        ["System.String.Split(Char, StringSplitOptions)"] = Unreachable,
        ["System.String.Split(Char[])"] = Unreachable,
        ["System.String.Split(Char[], Int32)"] = Unreachable,
        ["System.String.Split(Char[], Int32, StringSplitOptions)"] = Unreachable,
        ["System.String.Split(Char[], StringSplitOptions)"] = Unreachable,
        ["System.String.Split(String, Int32, StringSplitOptions)"] = Unreachable,
        ["System.String.Split(String, StringSplitOptions)"] = Unreachable,
        ["System.String.Split(String[], Int32, StringSplitOptions)"] = Unreachable,
        ["System.String.Split(String[], StringSplitOptions)"] = Unreachable,
        ["System.String.Substring(Int32)"] = Unreachable,
        ["System.String.Substring(Int32, Int32)"] = Unreachable,
        ["System.String.ToCharArray(Int32, Int32)"] = Unreachable,
        ["System.String.Trim(Char)"] = Unreachable,
        ["System.String.Trim(Char[])"] = Unreachable,
        ["System.String.TrimEnd(Char)"] = Unreachable,
        ["System.String.TrimEnd(Char[])"] = Unreachable,
        ["System.String.TrimStart(Char)"] = Unreachable,
        ["System.String.TrimStart(Char[])"] = Unreachable,
        ["System.Type.GetEnumName(Object)"] = Named,
        ["System.Type.GetTypeArray(Object[])"] = "one type for each item of the table it is given",
        ["UISprite.SetImage(String)"] = NoFileRead,
        ["UIProgressbar.labelFormat="] = "the label's text, made as its value changes: " + Formatted,
        ["UITexture.SetAspectRatio(Int32, Int32)"] = "sets where it samples; makes nothing",
        ["UITexture.SetImage(String)"] = "a texture of the bundles, the content's own",
        ["UITexture.SetRect(Single, Single, Single, Single)"] = "sets where it samples; makes nothing",
        ["UITexture.SetTexture(String)"] = "a texture of the bundles, the content's own",
        ["UITexture.SetTexture(String, Action`1)"] = "a texture of the bundles, the content's own",
        ["UITexture.SetTextureValue(Texture)"] = "shows a texture that is there already",
        ["UITexture.alpha="] = "sets a colour; makes nothing",
        ["UITexture.textureName="] = "a texture of the bundles, the content's own",
        ["UITools.GetTextCodeId(String, Text)"] = Named,
        ["UIVideo.PlayVideo(String)"] = NoFileRead,
        ["Util.initSummary(String)"] = NoFileRead,
    };

    /// <summary>
    /// xUnit makes a new instance for each test case, so each entry of PastTheRoom gets its own
    /// folder, files and host, and a file that one call writes is not there for the next.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("sized-members-");
    /// <summary>
    /// Field initialisers run before the constructor's body, so the saved values are those from
    /// before it redirects the static paths.
    /// </summary>
    private readonly string _savedStorage = LocalFileUtil.WritableRoot;
    private readonly string _savedPersistent = Application.PersistentDataPath;
    private readonly GameCommon.Res.IResourcePaths _savedPaths = GameCommon.Res.ResourceEnvironment.paths;
    private readonly HostHarness _host;

    /// <summary>
    /// Builds the files and redirects the paths first and starts the host last, so that the scripts
    /// run with the temporary storage in place from their start.
    /// </summary>
    public ScriptSizedMemberTests()
    {
        // File.Create does not make missing folders, so this has to come before the files below.
        Directory.CreateDirectory(Storage);
        // Larger than the 20 MB room by itself, so reading it whole has to be refused.
        Sparse("big.bin", 32L << 20);
        // Smaller than the room: LoadFile is refused only because loading these 12 MB costs more
        // than the file's own length.
        Sparse("text.txt", 12L << 20);
        using (var picture = File.Create(Path.Combine(Storage, "pic.png")))
        {
            picture.Write(PictureHeader);
            // Stretches the file past the header without writing a picture's data. The header
            // alone claims 16777216 pixels, 67108864 bytes at four each, so the refusal has to
            // come from the claimed size, before decoding.
            picture.SetLength(400 * 1024);
        }
        // The settings from here on point at the same folder, as the bound members reach files by
        // different roads: {text} is a bare name to be found in the storage, while {big}, {pic}
        // and {out} are full paths inside it.
        Application.PersistentDataPath = Storage;
        LocalFileUtil.WritableRoot = Storage;
        GameCommon.Res.ResourceEnvironment.paths = new GameCommon.Res.FolderResourcePaths(Storage, Path.Combine(_root.FullName, "packaged"));
        _host = LuaMgrTests.Started("return { init = function() end }");
    }

    /// <summary>
    /// The host goes first, while the paths it was started with still hold, and the folder goes
    /// last, after the paths no longer point into it.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        // AddFile is called on the type and not on the host, so the file registered for the
        // RequestWebByPost entry is not bound to the life of this instance.
        WebRequest.Clear();
        GameCommon.Res.ResourceEnvironment.paths = _savedPaths;
        LocalFileUtil.WritableRoot = _savedStorage;
        Application.PersistentDataPath = _savedPersistent;
        _root.Delete(true);
    }

    /// <summary>
    /// Lies under _root, so deleting _root removes it too. It can be used in the constructor
    /// because _root is set by its initialiser.
    /// </summary>
    private string Storage => Path.Combine(_root.FullName, "storage");

    /// <summary>
    /// Makes a file that has a length but no written content, which is cheap even at 32 MB. The
    /// reads under test are to be refused for the length, so the content is of no account.
    /// </summary>
    private void Sparse(string name, long length)
    {
        using var file = File.Create(Path.Combine(Storage, name));
        file.SetLength(length);
    }

    // a PNG's signature and header chunk that say 4096 x 4096, and nothing a decoder could read after them
    private static readonly byte[] PictureHeader = [137, 80, 78, 71, 13, 10, 26, 10, 0, 0, 0, 13, .. "IHDR"u8, 0, 0, 16, 0, 0, 0, 16, 0, 8, 6, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>The bound members that make or return memory a script can size, each as "Type.Member(parameter types)" or "Type.Property=".</summary>
    private static IEnumerable<string> SizingMembers()
    {
        // The spelling yielded below is the key of both tables: a change to it means changing
        // their keys as well.
        foreach (var type in BoundMembers.Types)
        {
            // string counts as memory but not as a holder, since its instances cannot change. Its
            // methods are therefore listed when an argument can size the result: PadLeft(Int32)
            // is, while ToUpper() without parameters is not.
            bool holds = IsMemory(type) && type != typeof(string);
            foreach (var method in BoundMembers.Methods(type))
            {
                var parameters = method.GetParameters();
                // One sizing parameter is enough. For Aio.OctetsStream.Marshal(Boolean) this is
                // false, and the method is found through what it returns instead.
                bool sized = parameters.Any(p => Sizes(p.ParameterType));
                // && binds tighter than ||. A method that returns memory is listed if a parameter
                // can size the result, or if it is an instance method of a holder, where the held
                // amount sets the size. So Aio.Octets.GetBytes() is listed without parameters, and
                // a static method without a sizing parameter is not.
                bool returns = IsMemory(method.ReturnType) && (sized || holds && !method.IsStatic);
                // Catches methods whatever they return: after Material.SetFloat(String, Single)
                // the material may keep more than before, though the signature shows no memory
                // made.
                bool grows = holds && !method.IsStatic && sized;
                // A path is a string like others, and the size of the file behind it shows in no
                // type, so the parameter's name has to tell. Renaming such a parameter can take
                // its member off the list, which the listing test then reports as an entry no
                // bound member answers to.
                bool reads = parameters.Any(p => p.ParameterType == typeof(string) && PathLike.IsMatch(p.Name!));
                // A format may be short and its text huge, and that text may go to the log and not
                // to the caller, so neither the return type nor the holder would give it away.
                bool formats = parameters.Any(p => p.ParameterType == typeof(string) && FormatLike.IsMatch(p.Name!));
                if (returns || grows || reads || formats) yield return $"{type.FullName}.{method.Name}({Signature(parameters)})";
            }
            // a format a script sets, which a member formats later
            foreach (var field in type.GetFields(BoundMembers.Declared)
                         .Where(f => f.FieldType == typeof(string) && !f.IsInitOnly && !f.IsLiteral && FormatLike.IsMatch(f.Name) && BoundMembers.IsBound(f)))
                yield return $"{type.FullName}.{field.Name}=";
            // Placed after the fields, because a format can be stored on a type that holds no
            // memory itself. Constructors and property setters are listed just for types that do.
            if (!IsMemory(type)) continue;
            // Taken without a look at the parameters, so Aio.Octets() and Engine.Mesh() need
            // entries too: the new object is itself memory that someone has to account for.
            foreach (var constructor in BoundMembers.Constructors(type)) yield return $"{type.FullName}({Signature(constructor.GetParameters())})";
            // A property counts when its value can size something, so a bool one does not. The
            // property and its setter must both be bound and the setter public, or no script could
            // assign it.
            foreach (var property in type.GetProperties(BoundMembers.Declared)
                         .Where(p => Sizes(p.PropertyType) && p.SetMethod is { IsPublic: true } setter && BoundMembers.IsBound(p) && BoundMembers.IsBound(setter)))
                yield return $"{type.FullName}.{property.Name}=";
        }
    }

    /// <summary>
    /// Uses the short names reflection gives: Byte[], Single, or Action`1 whatever the action's
    /// argument is. Overloads that differ just in a generic argument or a namespace share one key,
    /// and the listing test folds them with Distinct.
    /// </summary>
    private static string Signature(ParameterInfo[] parameters) => string.Join(", ", parameters.Select(p => p.ParameterType.Name));

    // what holds memory a script can make or hold: a text, an array, a texture, a buffer or what reaches one
    private static bool IsMemory(Type type) => type == typeof(string) || type.IsArray || typeof(Texture).IsAssignableFrom(type) ||
        typeof(IHoldsMemory).IsAssignableFrom(type) || typeof(IUsesHeldMemory).IsAssignableFrom(type);

    // what can size it: a number, a text, bytes, an array, memory of the kinds above, anything at all
    private static bool Sizes(Type type)
    {
        // A ref or out parameter has a type of its own (Int32&), which is neither primitive nor an
        // array, so the question is put to the type it refers to.
        if (type.IsByRef) type = type.GetElementType()!;
        // && comes before ||, so bool is taken out of the primitives and the other two cases stand
        // alone. Char, Single and Double pass as well as the integers; an enum is not primitive
        // and does not pass. object passes because any value may arrive in it.
        return type.IsPrimitive && type != typeof(bool) || type == typeof(object) || IsMemory(type);
    }

    /// <summary>
    /// Compares in both directions, so a member whose signature changes gives two faults: the new
    /// spelling is not listed, and the old one is listed without being found.
    /// </summary>
    [Fact]
    public void Every_bound_member_that_makes_or_returns_memory_a_script_sizes_is_listed_with_how_it_is_charged()
    {
        var found = SizingMembers().Distinct().ToList();
        var listed = PastTheRoom.Keys.Concat(Bounded.Keys).ToList();

        // The third query looks for keys in both tables, since these claim opposite things: that a
        // call goes past the room, and that none can.
        var faults = found.Except(listed).Select(m => "a bound member makes or returns memory a script sizes and is not listed: " + m)
            .Concat(listed.Except(found).Select(m => "listed, yet no bound member of that signature makes or returns memory: " + m))
            .Concat(PastTheRoom.Keys.Intersect(Bounded.Keys).Select(m => "listed twice: " + m)).ToList();
        // The faults are joined into the message, so one run shows the whole list of missing and
        // stale entries rather than the first of them.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Sorted, so that the order of the cases does not hang on the dictionary's. Just the key
    /// travels to the test, which looks up the scripts itself and is shown under the member's
    /// signature.
    /// </summary>
    public static TheoryData<string> SizedPastTheRoom => [.. PastTheRoom.Keys.Order()];

    [Theory]
    [MemberData(nameof(SizedPastTheRoom))]
    public void A_member_sized_past_the_room_fails_by_name_and_makes_nothing_of_that_size(string member)
    {
        // The two scripts run as separate chunks, so whatever the first prepares for the second
        // has to be a global, such as o, s, t or m.
        var (before, call) = PastTheRoom[member];
        // Defines just the texts that the two scripts name as whole words: Aio.Octets(s17) gives
        // "s17 = ('x'):rep(17 << 20) ", its last space parting it from what follows. The sizes
        // suit what the calls make of them. The 11 MB of a11 double to 22 MB as UTF-16, and the
        // 7340032 units in ff14 take three bytes each as UTF-8, 22020096 in all.
        var texts = string.Concat(Texts.Where(t => Regex.IsMatch(before + " " + call, $@"\b{t.Key}\b")).Select(t => $"{t.Key} = {t.Value} "));
        // Collected twice, since an object with a finalizer is freed only in a cycle after the one
        // that finalizes it. Garbage left here would count as held, and collecting it later would
        // widen the room past 20 MB.
        _host.Run(texts + "collectgarbage() collectgarbage()");
        // the heap as the collector counts it: nothing is charged outside it yet
        var state = _host.Host.lua.State!;
        // collectgarbage('count') gives kilobytes, hence the 1024. With 3000 in use the limit
        // becomes 3072000 + 20971520 = 24043520 bytes.
        state.HeapLimit = (long)(Convert.ToDouble(_host.Run("return collectgarbage('count')"), CultureInfo.InvariantCulture) * 1024) + Room;
        // Runs under the new limit and outside the pcall. What it makes narrows the room for the
        // call, by 16 of the 20 MB for Full, and a refusal in this step cannot pass for the one
        // expected below.
        _host.Run(Placed(before));

        // A running total of what this thread has allocated on the managed heap. It does not fall
        // when garbage is collected, so the difference also shows a large object that was made and
        // dropped at once.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        // pcall turns an error into the values false and e, joined here into one string. If the
        // call goes through, the function returns nothing, e is nil, and the result "true nil"
        // fails the match below.
        var outcome = (string)_host.Run($"local ok, e = pcall(function() {Placed(call)} end) return tostring(ok) .. ' ' .. tostring(e)")!;
        long made = GC.GetAllocatedBytesForCurrentThread() - allocated;

        // Captures the number of bytes the refused request would have taken, for the comparison
        // below. The pattern has no end anchor, so more text may follow the limit.
        var refused = Regex.Match(outcome, @"^false .*not enough memory for .+ \((\d+) bytes; the scripts' heap limit is [\d.]+ MB\)");
        // The outcome is the failure message, so a call that went through or failed for another
        // reason, such as a bad argument, shows what happened instead.
        Assert.True(refused.Success, outcome);
        // Compared with the size the message names and not with a fixed figure, since a call may
        // allocate on its way, for instance a copy of a text argument. Had the object been made
        // before the refusal, the total would reach that size.
        Assert.True(made < long.Parse(refused.Groups[1].Value, CultureInfo.InvariantCulture), $"{made} bytes were made for the call: {outcome}");
    }

    /// <summary>
    /// Puts the files in as Lua literals. Just these exact tokens are replaced, so the braces of
    /// Lua tables stay as they are. {png} becomes a quoted string with each byte as a decimal
    /// escape; what follows an escape is a backslash or the closing quote, so a short one such as
    /// \0 cannot take in a digit that comes after it.
    /// </summary>
    private string Placed(string statement) => statement
        .Replace("{big}", Quoted(Path.Combine(Storage, "big.bin"))).Replace("{text}", Quoted("text.txt"))
        .Replace("{pic}", Quoted(Path.Combine(Storage, "pic.png"))).Replace("{out}", Quoted(Path.Combine(Storage, "out.jpg")))
        .Replace("{png}", "'" + string.Concat(PictureHeader.Select(b => "\\" + b.ToString(CultureInfo.InvariantCulture))) + "'");

    /// <summary>
    /// Lua's long brackets read no escapes, so the backslashes of a Windows path survive. With two
    /// equals signs the text may contain ]] but not ]==].
    /// </summary>
    private static string Quoted(string text) => "[==[" + text + "]==]";
}
