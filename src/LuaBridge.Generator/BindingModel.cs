using System;
using System.Collections.Generic;
using Microsoft.CodeAnalysis;

namespace LuaBridge.Generator;

/// <summary>Everything one assembly exports to scripts, in registration order, with the mistakes found in its declarations.</summary>
internal sealed class BindingModel
{
    public BindingModel(string assemblyName, IReadOnlyList<ExportedType> exports, IReadOnlyList<ExportedValueType> valueTypes,
        IReadOnlyList<string> errors, MarshalClassifier classifier, Func<ISymbol, bool> markedAfterMain)
    {
        _markedAfterMain = markedAfterMain;
        AssemblyName = assemblyName;
        Exports = exports;
        ValueTypes = valueTypes;
        Errors = errors;
        Classifier = classifier;
    }

    public string AssemblyName { get; }

    /// <summary>Bases and containing types before the types below them, then by name.</summary>
    public IReadOnlyList<ExportedType> Exports { get; }

    public IReadOnlyList<ExportedValueType> ValueTypes { get; }
    public IReadOnlyList<string> Errors { get; }
    public MarshalClassifier Classifier { get; }

    public bool IsEmpty => Exports.Count == 0 && ValueTypes.Count == 0 && Errors.Count == 0;

    private readonly Func<ISymbol, bool> _markedAfterMain;

    /// <summary>True when scripts may use the member only after their "Main" has been called: it or its class is marked so.</summary>
    public bool IsAfterMain(ISymbol member, ExportedType owner) => _markedAfterMain(member) || _markedAfterMain(owner.Type);
}
