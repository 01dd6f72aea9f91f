/*
 * Builds the wording of failures and reports for the serializers, the hot-update loader, the
 * network type resolver and the bind generator. Methods interpolate the values that failed and
 * return finished text, while constants are either fixed text or composite formats whose {0} and
 * {1} stay literal until string.Format fills them. Nothing here throws or logs on purpose: the
 * caller picks the exception or log level, as HotfixLoad does with InvalidDataException and
 * TryResolveNetwork with a rate-limited warning. Constants are copied into a using assembly when
 * it is compiled, so a changed one reaches another assembly only after that is rebuilt.
 */
using System;

namespace Net.Serialize
{
    /// <summary>
    /// The serialization layer's own messages, in one place and one language (English, one sentence each,
    /// naming the value that failed). Texts that peers and tools of the framework have always printed in
    /// Chinese stay word for word in <see cref="Kept"/>.
    /// </summary>
    internal static class SerializeTexts
    {
        /// <summary>
        /// The three-argument HotfixLoad throws this on every call, before it touches the file. The
        /// text spells out the signature of the overload to use, so it must change together with
        /// that signature.
        /// </summary>
        public static string HotfixWithoutDigest(string path) =>
            $"Refused to load the code module '{path}': no SHA-256 digest was given, and hot-update code is never run unchecked; call HotfixLoad(dllPath, entryTypeName, invokeMethodName, sha256).";

        /// <summary>
        /// Raised when TryParseDigest fails: the digest is null, is not 64 characters long after
        /// trimming, or holds a character that is not hexadecimal. The module's file has not been
        /// read at that point.
        /// </summary>
        public static string HotfixDigestMalformed(string path) =>
            $"Refused to load the code module '{path}': the expected digest is not a SHA-256 digest in hexadecimal (64 digits).";

        /// <summary>
        /// HotfixLoad passes both digests through Convert.ToHexString, so they appear in the same
        /// upper-case form and can be compared by eye even if the caller gave lower case.
        /// </summary>
        public static string HotfixDigestMismatch(string path, string actual, string expected) =>
            $"Refused to load the code module '{path}': its SHA-256 digest {actual} does not match the expected {expected}.";

        /// <summary>
        /// Raised after Assembly.Load has succeeded, so the module stays in the process although
        /// its entry never ran.
        /// </summary>
        public static string HotfixEntryTypeMissing(string path, string typeName) =>
            $"The code module '{path}' was loaded, but it has no type '{typeName}' to start.";

        /// <summary>
        /// The lookup covers public and non-public static methods with an empty parameter list, so
        /// an instance method or an overload with parameters of that name also ends here.
        /// </summary>
        public static string HotfixEntryMethodMissing(string path, string typeName, string methodName) =>
            $"The code module '{path}' was loaded, but its type '{typeName}' has no static method '{methodName}' without parameters to start.";

        /// <summary>
        /// Takes the exception itself to print its short type name and its message.
        /// TryResolveNetwork passes only TypeLoadException, ArgumentException and
        /// NotSupportedException here, then returns null instead of rethrowing.
        /// </summary>
        public static string NetworkTypeRefused(string name, Exception failure) =>
            $"The type name '{name}' from the network was refused: the runtime could not build it ({failure.GetType().Name}: {failure.Message}).";

        /// <summary>
        /// The limit comes from the caller, so the text follows the constant in force; CloneHelper
        /// passes 256 and raises this at depth 257.
        /// </summary>
        public static string NestedTooDeep(int maxDepth) =>
            $"Objects are nested deeper than {maxDepth} levels; a cyclic value or a forged record.";

        /// <summary>
        /// Both figures are long, so a need computed as a count times an element size can be
        /// reported even beyond the int range.
        /// </summary>
        public static string Truncated(long needed, long left) =>
            $"The record is cut short: {needed} more bytes are needed, {left} are left.";

        public const string TruncatedValue = "The record is cut short: a value runs past its end.";

        public static string NegativeCount(int count) =>
            $"The record holds the negative count {count}.";

        public static string UnknownTypeIndex(int index) =>
            $"The record names the type index {index}, which is not registered.";

        /// <summary>
        /// A type prints through its ToString, so a constructed generic appears as
        /// List`1[System.Int32] behind its namespace, not in C# syntax.
        /// </summary>
        public static string TypeIndexMismatch(Type type) =>
            $"The record's type index does not name {type}, the type its name announced.";

        public static string RangeOutsideBuffer(int index, int count, int size) =>
            $"Index {index} and count {count} lie outside a buffer of {size} bytes.";

        public static string BindRegistrationFailed(string reason) =>
            $"A bind table could not be registered: {reason}";

        /// <summary>
        /// A null assembly name is interpolated as nothing, so the sentence still builds without a
        /// check by the caller.
        /// </summary>
        public static string NotABindTable(string tableName, string? assemblyName, string reason) =>
            $"{tableName} of {assemblyName} is not a usable bind table: {reason}";

        /// <summary>
        /// A composite format, not an interpolated string: {0} takes the call and {1} its hash. It
        /// ends in a colon and a space so that the failure's details can be appended directly.
        /// </summary>
        public const string IndexCallNotSerialized = "Serializing the call {0} (hash {1}) failed: ";

        public const string BindRegistrationIncomplete = "Not every bind table could be registered.";

        public static string BindTypeMissing(string name) =>
            $"No bind type is named {name}.";

        public static string BindTableWithoutList(Type table) =>
            $"The bind table {table} has no list of binds.";

        public const string CallBodyOutsideBuffer = "The call body is empty or lies outside the buffer.";

        public const string ParameterPastCallBody = "A parameter runs past the end of the call body.";

        public static string FastRecordNegativeCount(int count) => $"Negative count {count} in a fast bind record.";

        public static string FastRecordCountPastEnd(int count) => $"Count {count} in a fast bind record runs past the end of the buffer.";

        /// <summary>
        /// Worded apart from NestedTooDeep so that a log shows whether the depth limit was hit
        /// among bind records or among other nested objects.
        /// </summary>
        public static string BindsNestedTooDeep(int maxDepth) =>
            $"Bind records are nested deeper than {maxDepth} levels; a cyclic value or a forged record.";

        // The platform's own wording for a failed cast, raised where the platform would have raised it.
        public static string PlatformCast(Type from, Type to) => $"Unable to cast object of type '{from}' to type '{to}'.";

        // ---- the bind generator, its command line and the in-memory compile (assembly Net.Build) ----

        public static string CollectionNeedsConstructor(Type type) => $"Cannot bind {type}: the reader needs a constructor without parameters or with a capacity.";

        /// <summary>
        /// Stricter than the rule for collections, where a constructor that takes a capacity is
        /// accepted as well.
        /// </summary>
        public static string DictionaryNeedsConstructor(Type type) => $"Cannot bind {type}: the reader needs a constructor without parameters.";

        public static string MemberNotBindable(string member, Type owner, string reason) => $"Cannot bind member {member} of {owner}: {reason}";

        public static string MemberTypeNotConcrete(Type type) => $"{type} is not a concrete type; a member must have a concrete type, whose bind reads it back.";

        public static string OnlyOneDimensionalArrays(Type arrayType) => $"Only one-dimensional arrays can be bound: {arrayType}.";

        /// <summary>
        /// Codes are 16 bits wide, as the ushort HashCode of the binds shows. With sortingOrder 65
        /// the first code is 65001, which leaves 535 codes up to 65535 before the counter would
        /// wrap.
        /// </summary>
        public static string TypeCodeWraps(Type forType) => $"The bind type code counter would wrap past 65535 at {forType}; binds of one table get consecutive codes from sortingOrder × 1000 + 1, so use a smaller sortingOrder or split the types.";

        /// <summary>
        /// With sortingOrder 0 the counter would start at 1, inside the framework's range; the
        /// caller passes the upper end of that range as the limit.
        /// </summary>
        public static string TypeCodeCollides(int code, Type forType, int limit) => $"The bind type code {code} for {forType} would collide with the framework's codes (1 to {limit}); start the counter at sortingOrder × 1000 with a sortingOrder of 1 or more.";

        /// <summary>
        /// The bounds follow from the formula: 65 gives 65001, which still fits in 16 bits, 66
        /// would give 66001, which does not, and 0 would start at 1.
        /// </summary>
        public const string SortingOrderRange = "sortingOrder must be 1 to 65: codes run from sortingOrder × 1000 + 1 and must neither wrap past 65535 nor fall among the framework's codes.";

        /// <summary>
        /// Closed means that every type argument is filled in: List&lt;int&gt; is closed,
        /// List&lt;&gt; is not.
        /// </summary>
        public static string OnlyClosedTypes(Type type) => $"Cannot bind {type}: only closed types can be bound.";

        public static string NestedInGeneric(Type type) => $"Cannot bind {type}: types nested in generic types are not supported.";

        public const string DBNullMember = "DBNull carries no value and cannot be a bound member.";

        public static string OneArgumentNotCollection(Type type) => $"Cannot bind {type}: a generic member with one argument must be a collection (ICollection<T>) of it.";

        public static string TwoArgumentsNotDictionary(Type type) => $"Cannot bind {type}: a generic member with two arguments must be a dictionary (a collection of key-value pairs).";

        public static string DictionaryKeyNotBase(Type type) => $"Cannot bind {type}: dictionary keys must be numbers, bool, char, decimal, date-time, string or enumerations.";

        public static string BaseTypeHasBinds(Type type) => $"Cannot generate binds for {type}: base types and enumerations have their binds in the framework.";

        public static string GiveClosedTypes(Type type) => $"Cannot generate binds for {type}: give closed, non-generic classes or structures.";

        public static string ClassNeedsConstructor(Type type) => $"Cannot generate binds for {type}: a class needs a public parameterless constructor, for the reader creates it.";

        public static string TypeNotPublic(Type type) => $"Cannot generate binds for {type}: the type must be public.";

        public const string TypesHoldNull = "The list of types holds a null.";

        public static string TypeGivenTwice(Type type) => $"{type} is given twice; each type gets its binds once.";

        /// <summary>
        /// This and the other command-line texts are lower-case fragments without a full stop,
        /// which lets them stand behind the prefix that ToolFailed adds.
        /// </summary>
        public const string OrderNeedsNumber = "--order needs a number";

        public const string NamespaceNeedsPrefix = "--namespace needs a prefix";

        public const string TypeNeedsName = "--type needs a full type name";

        public const string AssemblyAndFolderNeeded = "an assembly and an output folder are needed";

        public static string UnknownOption(string arg) => $"unknown option {arg}";

        public static string UnexpectedArgument(string arg) => $"unexpected argument {arg}";

        /// <summary>
        /// Carries the tool's prefix itself, so passing it through ToolFailed would print the
        /// prefix twice. A null assembly name prints as nothing.
        /// </summary>
        public static string NothingToBind(string? assembly) => $"BindGen: no type of {assembly} to bind.";

        public static string ToolFailed(string message) => $"BindGen: {message}";

        public static string NoAssemblyAt(string path) => $"no assembly at {path}";

        public static string NoPublicType(string name) => $"the assembly has no public type {name}";

        public static string TempFolderLeft(string folder, string reason) => $"Could not remove the temporary folder of a compile, {folder}: {reason}";

        public static string SourceNameNotPlain(string name) => $"Source name '{name}' is not a plain file name.";

        /// <summary>Texts the serializers have always raised and printed, word for word: users search their logs for them.</summary>
        internal static class Kept
        {
            /// <summary>
            /// The braces are string.Format placeholders. Turning such a constant into an
            /// interpolated string would change {0} into the number 0 and lose the key.
            /// </summary>
            public const string AlreadyAdded = "已经添加{0}键，不需要添加了!";
            public const string DuplicateKey = "已经有{0}键存在!, 添加失败!";
            /// <summary>
            /// Needs two arguments: {0} stands in the statement and {1} inside the suggested
            /// generic call, so a format call with only one argument throws FormatException.
            /// </summary>
            public const string BinaryNotRegistered = "没有注册[{0}]类为序列化对象, 请使用NetConvertBinary.AddSerializeType<{1}>()进行注册类型!";
            /// <summary>
            /// Takes one argument only; the &lt;T&gt; in the suggested call is literal text and is
            /// not replaced.
            /// </summary>
            public const string NotMarked = "你没有标记此类[{0}]为可序列化! 请使用NetConvertBinary.AddNetworkType<T>()方法进行添加此类为可序列化类型!";
            public const string DictionaryKeyNotBase = "字典Key必须是基础类型！";
            public const string FastNotRegistered = "参数类型:[{0}]没有被注册! 请使用NetConvertFast.AddSerializeType<{1}>()添加序列化类型! 双端都要添加";
            public const string HashTypeMissing = "找不到哈希代码类型:{0}, 类型太复杂时需要使用 NetConvertOld.AddSerializeType(type) 添加类型后再进行系列化!";
            public const string BindMissing = "类型{0}尚未实现绑定类型,请使用工具生成绑定类型!";
            public const string BindNotRegistered = "没有注册[{0}]类为序列化对象, 请使用序列化生成工具生成{1}绑定类! (如果是基类,请联系作者修复!谢谢)";
            /// <summary>
            /// GetInterfaceGenericTypeArguments throws this when none of the type's interfaces has
            /// generic arguments.
            /// </summary>
            public const string InterfaceNotFound = "获取接口失败!";
            /// <summary>
            /// The front half of a line: the name that was not found follows the colon, and
            /// TypeMissingHint, which starts with a comma, can follow the name.
            /// </summary>
            public const string TypeMissing = "找不到类型:";
            public const string TypeMissingHint = ", 类型太复杂时需要使用 AssemblyHelper.AddFindType(type) 标记后面要查找的类";
            public const string RegisterBeforeSerialize = "请注册或绑定:{0}类型后才能序列化!";
            public const string RegisterBeforeDeserialize = "请注册或绑定:{0}类型后才能反序列化!";
            public const string CompileErrors = "编译错误：";
            public const string CompileDone = "动态编译完成!";
            /// <summary>
            /// This prefix and the next are completed by a value and then FailedDetails, so neither
            /// holds a placeholder.
            /// </summary>
            public const string Serializing = "序列化:";
            public const string Deserializing = "反序列化:";
            public const string FailedDetails = "出错 详细信息:";
            /// <summary>
            /// The call texts are joined in order: this one, the function, CallParameters, the
            /// parameters and then CallFailedDetails.
            /// </summary>
            public const string CallFunction = "函数:";
            public const string CallParameters = " 参数:";
            public const string CallFailedDetails = "方法出错 详细信息:";
            /// <summary>
            /// Leaves its bracket open; ParseFailedDetails closes it after the name, so the two
            /// must be used as a pair.
            /// </summary>
            public const string ParseOpen = "解析[";
            public const string ParseFailedDetails = "]出错 详细信息:";
            /// <summary>
            /// Here {0} is the function and {1} its hash, the same order as in CallParseFailed, so
            /// one argument list serves both.
            /// </summary>
            public const string CallSerializeFailed = "序列化func:[{0}]hash:[{1}]出错 详细信息:";
            public const string CallParseFailed = "解析func:[{0}]hash:[{1}]出错 详细信息:";
            /// <summary>
            /// Needs all five arguments in this order, since string.Format throws when an index has
            /// no argument.
            /// </summary>
            public const string ModelText = "指令:{0} 内核:{1} 方法:{2} 哈希方法:{3} 数据:{4}";
        }
    }
}
