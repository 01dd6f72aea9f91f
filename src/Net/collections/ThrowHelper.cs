using System;
using System.Collections.Generic;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.Serialization;
using System.Security;
using System.Threading;

namespace Net.System
{
    /// <summary>Argument names the collections report in their failures.</summary>
    internal enum ExceptionArgument
    {
        obj,
        dictionary,
        dictionaryCreationThreshold,
        array,
        info,
        key,
        collection,
        list,
        match,
        converter,
        queue,
        stack,
        capacity,
        index,
        startIndex,
        value,
        count,
        arrayIndex,
        name,
        mode,
        item,
        options,
        view,
        sourceBytesToCopy,
    }

    /// <summary>Message codes; the code name itself is the message a caller sees.</summary>
    internal enum ExceptionResource
    {
        Argument_ImplementIComparable,
        Argument_InvalidType,
        Argument_InvalidArgumentForComparison,
        Argument_InvalidRegistryKeyPermissionCheck,
        ArgumentOutOfRange_NeedNonNegNum,
        Arg_ArrayPlusOffTooSmall,
        Arg_NonZeroLowerBound,
        Arg_RankMultiDimNotSupported,
        Arg_RegKeyDelHive,
        Arg_RegKeyStrLenBug,
        Arg_RegSetStrArrNull,
        Arg_RegSetMismatchedKind,
        Arg_RegSubKeyAbsent,
        Arg_RegSubKeyValueAbsent,
        Argument_AddingDuplicate,
        Serialization_InvalidOnDeser,
        Serialization_MissingKeys,
        Serialization_NullKey,
        Argument_InvalidArrayType,
        NotSupported_KeyCollectionSet,
        NotSupported_ValueCollectionSet,
        ArgumentOutOfRange_SmallCapacity,
        ArgumentOutOfRange_Index,
        Argument_InvalidOffLen,
        Argument_ItemNotExist,
        ArgumentOutOfRange_Count,
        ArgumentOutOfRange_InvalidThreshold,
        ArgumentOutOfRange_ListInsert,
        NotSupported_ReadOnlyCollection,
        InvalidOperation_CannotRemoveFromStackOrQueue,
        InvalidOperation_EmptyQueue,
        InvalidOperation_EnumOpCantHappen,
        InvalidOperation_EnumFailedVersion,
        InvalidOperation_EmptyStack,
        ArgumentOutOfRange_BiggerThanCollection,
        InvalidOperation_EnumNotStarted,
        InvalidOperation_EnumEnded,
        NotSupported_SortedListNestedWrite,
        InvalidOperation_NoValue,
        InvalidOperation_RegRemoveSubKey,
        Security_RegistryPermission,
        UnauthorizedAccess_RegistryNoWrite,
        ObjectDisposed_RegKeyClosed,
        NotSupported_InComparableType,
        Argument_InvalidRegistryOptionsCheck,
        Argument_InvalidRegistryViewCheck,
    }

    /// <summary>The one place the collections raise their standard failures, so the texts stay uniform.</summary>
    internal static class ThrowHelper
    {
        internal const string ArgumentNullMessage = "Value cannot be null.";
        internal const string ArgumentOutOfRangeMessage = "Specified argument was out of the range of valid values.";
        internal const string KeyNotFoundMessage = "The given key was not present in the dictionary.";

        [DoesNotReturn]
        internal static void ThrowArgumentOutOfRangeException() =>
            throw new ArgumentOutOfRangeException(GetArgumentName(ExceptionArgument.index), ArgumentOutOfRangeMessage);

        [DoesNotReturn]
        internal static void ThrowArgumentOutOfRangeException(ExceptionArgument argument) =>
            throw new ArgumentOutOfRangeException(GetArgumentName(argument), ArgumentOutOfRangeMessage);

        [DoesNotReturn]
        internal static void ThrowArgumentOutOfRangeException(ExceptionArgument argument, ExceptionResource resource) =>
            throw new ArgumentOutOfRangeException(GetArgumentName(argument), ArgumentOutOfRangeMessage);

        [DoesNotReturn]
        internal static void ThrowArgumentNullException(ExceptionArgument argument) =>
            throw new ArgumentNullException(GetArgumentName(argument), ArgumentNullMessage);

        [DoesNotReturn]
        internal static void ThrowArgumentException(ExceptionResource resource) =>
            throw new ArgumentException(GetResourceName(resource));

        [DoesNotReturn]
        internal static void ThrowArgumentException(ExceptionResource resource, ExceptionArgument argument) =>
            throw new ArgumentException(GetResourceName(resource));

        [DoesNotReturn]
        internal static void ThrowWrongKeyTypeArgumentException(object? key, Type targetType) =>
            throw new ArgumentException("Arg_WrongType");

        [DoesNotReturn]
        internal static void ThrowWrongValueTypeArgumentException(object? value, Type targetType) =>
            throw new ArgumentException("Arg_WrongType");

        [DoesNotReturn]
        internal static void ThrowKeyNotFoundException() =>
            throw new KeyNotFoundException(KeyNotFoundMessage);

        [DoesNotReturn]
        internal static void ThrowInvalidOperationException(ExceptionResource resource) =>
            throw new InvalidOperationException(GetResourceName(resource));

        [DoesNotReturn]
        internal static void ThrowNotSupportedException(ExceptionResource resource) =>
            throw new NotSupportedException(GetResourceName(resource));

        [DoesNotReturn]
        internal static void ThrowSerializationException(ExceptionResource resource) =>
            throw new SerializationException(GetResourceName(resource));

        [DoesNotReturn]
        internal static void ThrowSecurityException(ExceptionResource resource) =>
            throw new SecurityException(GetResourceName(resource));

        [DoesNotReturn]
        internal static void ThrowUnauthorizedAccessException(ExceptionResource resource) =>
            throw new UnauthorizedAccessException(GetResourceName(resource));

        [DoesNotReturn]
        internal static void ThrowObjectDisposedException(string objectName, ExceptionResource resource) =>
            throw new ObjectDisposedException(objectName, GetResourceName(resource));

        /// <summary>A null is legal for reference and nullable element types only.</summary>
        internal static void IfNullAndNullsAreIllegalThenThrow<T>(object? value, ExceptionArgument argName)
        {
            if (value == null && default(T) != null)
                ThrowArgumentNullException(argName);
        }

        /// <summary>ICollection.CopyTo takes one-dimensional, zero-based arrays only.</summary>
        internal static void IfNotPlainArrayThenThrow([NotNull] Array? array)
        {
            if (array == null)
                ThrowArgumentNullException(ExceptionArgument.array);
            if (array.Rank != 1)
                ThrowArgumentException(ExceptionResource.Arg_RankMultiDimNotSupported);
            if (array.GetLowerBound(0) != 0)
                ThrowArgumentException(ExceptionResource.Arg_NonZeroLowerBound);
        }

        /// <summary>The collections' lock object, made on first use.</summary>
        internal static object LazySyncRoot(ref object? syncRoot)
        {
            if (syncRoot == null)
                Interlocked.CompareExchange(ref syncRoot, new object(), null);
            return syncRoot;
        }

        internal static string GetArgumentName(ExceptionArgument argument) =>
            Enum.IsDefined(argument) ? argument.ToString() : string.Empty;

        internal static string GetResourceName(ExceptionResource resource) =>
            Enum.IsDefined(resource) ? resource.ToString() : string.Empty;
    }
}
