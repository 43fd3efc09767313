using System.Reflection;
using Xunit.Sdk;

namespace ElectricianSim.Tests;

/// <summary>
/// xunit runs the tests of one class one after another and the classes side by side. A theory whose
/// cases each take a board of their own for a second or more is therefore declared on an abstract
/// class and run by the sealed classes that derive from it, each taking every n-th case of the
/// member data, n being how many they are: adding or removing one is all it takes to share the
/// cases out differently, and no case is ever left out.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SharedMemberDataAttribute(string member, Type memberType) : DataAttribute
{
    public override IEnumerable<object?[]> GetData(MethodInfo testMethod)
    {
        var declaring = testMethod.DeclaringType!;
        var shares = declaring.Assembly.GetTypes().Where(t => t.IsSubclassOf(declaring) && !t.IsAbstract)
            .OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();
        int share = shares.IndexOf(testMethod.ReflectedType!);
        if (share < 0) throw new InvalidOperationException($"{testMethod.ReflectedType} does not derive from {declaring}, whose cases it would share");
        var source = memberType.GetMethod(member, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes)
                     ?? throw new InvalidOperationException($"{memberType}.{member}() holds no cases");
        var cases = (IEnumerable<object?[]>)source.Invoke(null, null)!;
        return cases.Where((_, i) => i % shares.Count == share);
    }
}
