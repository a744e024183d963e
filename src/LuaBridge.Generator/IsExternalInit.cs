namespace System.Runtime.CompilerServices;

/// <summary>Lets records and init-only properties compile for netstandard2.0, which the compiler's generators target.</summary>
internal static class IsExternalInit;
