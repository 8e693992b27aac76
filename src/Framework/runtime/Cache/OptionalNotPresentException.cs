namespace Quillory.Core;

/// <summary>Raised when an empty optional is forced to give a value.</summary>
public sealed class OptionalNotPresentException : Exception;

/// <summary>A callback without arguments that supplies a value.</summary>
public delegate T SupplierFunc<out T>();
