using Microsoft.Build.Locator;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.FindSymbols;
using Microsoft.CodeAnalysis.MSBuild;
using Microsoft.CodeAnalysis.Rename;

// Usage: dotnet run --project tools/Lompat.FieldNames -- [Lompat.sln]
// The locator must run before any MSBuild type is touched, so the work sits in a type of its own.
MSBuildLocator.RegisterDefaults();
return await FieldRenamer.RunAsync(args.Length > 0 ? args[0] : "Lompat.sln");

/// <summary>
/// Finds the private fields named with a leading '_' and renames each through Roslyn's renamer. Each
/// field's references are counted before and after: a use that a local of the new name captured
/// would lower the count, so such a field is named for a person to look at and the run fails.
/// </summary>
internal static class FieldRenamer
{
    // New names that are keywords of the language take the solution's own word instead.
    private static readonly Dictionary<string, string> KeywordNames = new(StringComparer.Ordinal) { ["lock"] = "gate" };

    public static async Task<int> RunAsync(string solutionPath)
    {
        using var workspace = MSBuildWorkspace.Create();
        var solution = await workspace.OpenSolutionAsync(solutionPath);
        var renamed = 0;
        var suspects = new List<string>();
        var skipped = new HashSet<string>(StringComparer.Ordinal);
        // One at a time: each rename yields a new solution in which the next field is found again.
        while (await FindNextAsync(solution, skipped) is { } next)
        {
            var (field, projectId) = next;
            var where = field.ContainingType.ToDisplayString();
            var newName = NewName(field);
            if (newName == null)
            {
                Console.WriteLine($"{where}: {field.Name} left alone (its new name would be a keyword)");
                skipped.Add(where + "." + field.Name);
                continue;
            }

            var before = await CountReferencesAsync(field, solution);
            var metadataName = MetadataName(field.ContainingType);
            solution = await Renamer.RenameSymbolAsync(solution, field, new SymbolRenameOptions(), newName);
            var compilation = await solution.GetProject(projectId)!.GetCompilationAsync();
            var after = compilation?.GetTypeByMetadataName(metadataName)?.GetMembers(newName).OfType<IFieldSymbol>().FirstOrDefault() is { } renamedField
                ? await CountReferencesAsync(renamedField, solution)
                : -1;
            Console.WriteLine($"{where}: {field.Name} -> {newName}");
            if (after != before)
            {
                suspects.Add($"{where}.{newName}: {before} uses before the rename, {after} after");
            }

            renamed++;
        }

        if (!workspace.TryApplyChanges(solution))
        {
            Console.Error.WriteLine("field-names: the changes could not be written");
            return 1;
        }

        Console.WriteLine($"field-names: {renamed} fields renamed");
        foreach (var suspect in suspects)
        {
            Console.Error.WriteLine("field-names: look at " + suspect);
        }

        return suspects.Count == 0 ? 0 : 1;
    }

    private static string? NewName(IFieldSymbol field)
    {
        var bare = field.Name.TrimStart('_');
        var name = field.IsStatic && field.IsReadOnly
            ? char.ToUpperInvariant(bare[0]) + bare[1..]
            : char.ToLowerInvariant(bare[0]) + bare[1..];
        if (SyntaxFacts.GetKeywordKind(name) == SyntaxKind.None && SyntaxFacts.GetContextualKeywordKind(name) == SyntaxKind.None)
        {
            return name;
        }

        return KeywordNames.GetValueOrDefault(name);
    }

    private static async Task<int> CountReferencesAsync(IFieldSymbol field, Solution solution) =>
        (await SymbolFinder.FindReferencesAsync(field, solution)).Sum(r => r.Locations.Count());

    private static string MetadataName(INamedTypeSymbol type)
    {
        var name = type.MetadataName;
        for (var outer = type.ContainingType; outer != null; outer = outer.ContainingType)
        {
            name = outer.MetadataName + "+" + name;
        }

        return type.ContainingNamespace.IsGlobalNamespace ? name : type.ContainingNamespace.ToDisplayString() + "." + name;
    }

    private static async Task<(IFieldSymbol Field, ProjectId Project)?> FindNextAsync(Solution solution, HashSet<string> skipped)
    {
        foreach (var project in solution.Projects)
        {
            foreach (var document in project.Documents)
            {
                if (document.FilePath is { } path && (path.Contains("/obj/", StringComparison.Ordinal) || path.Contains("/bin/", StringComparison.Ordinal)))
                {
                    continue;
                }

                var root = await document.GetSyntaxRootAsync();
                var model = await document.GetSemanticModelAsync();
                if (root == null || model == null)
                {
                    continue;
                }

                foreach (var variable in root.DescendantNodes().OfType<VariableDeclaratorSyntax>())
                {
                    if (variable.Parent?.Parent is FieldDeclarationSyntax
                        && model.GetDeclaredSymbol(variable) is IFieldSymbol { IsConst: false } field
                        && field.DeclaredAccessibility is Accessibility.Private or Accessibility.ProtectedAndInternal
                        && field.Name.Length > 1 && field.Name.StartsWith('_') && field.Name.TrimStart('_').Length > 0
                        && !skipped.Contains(field.ContainingType.ToDisplayString() + "." + field.Name))
                    {
                        return (field, project.Id);
                    }
                }
            }
        }

        return null;
    }
}
