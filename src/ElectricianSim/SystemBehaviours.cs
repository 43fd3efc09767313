using System.Reflection;

namespace ElectricianSim;

/// <summary>The assembly whose behaviours scene files may name.</summary>
public static class SystemBehaviours
{
    public static Assembly Assembly => typeof(SystemBehaviours).Assembly;
}
