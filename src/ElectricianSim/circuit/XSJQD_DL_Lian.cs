using ElectricianSim.Platform;

namespace ElectricianSim.Circuit;

/// <summary>
/// The node record of one terminal cube of the star-delta circuit. The cube's name carries the
/// phase code that reaches it and its group label ("4444+12"); the propagation rewrites it on every
/// frame step of the lab controller. The terminal's click and wiring behaviour lives in the other
/// half of this class.
/// </summary>
public sealed partial class XSJQD_DL_Lian : Behaviour
{
    /// <summary>Ohms of the element when the cube is listed in the controller's Dz; also tells a fuse's two ends.</summary>
    public float ZuZhi;

    /// <summary>The node is broken: it never conducts (or, for a node with DuanLu, always does).</summary>
    public bool GuZhang;

    /// <summary>
    /// The node's fault is a short or a weld: while GuZhang is set it conducts whatever its switch
    /// says. Replacing the part clears GuZhang as for any other fault.
    /// </summary>
    public bool DuanLu;

    /// <summary>
    /// While faulty, the live network sees this resistance between the node's first two links
    /// instead of a break: a loose joint, a winding touching the frame, two wires shorted through
    /// their insulation, a coil's shorted turns. 0: the fault breaks the node (or, with DuanLu,
    /// shorts it outright). The supply codes follow DuanLu alone.
    /// </summary>
    public float FaultOhms;

    /// <summary>The node conducts; switches and contacts write it, the propagation writes it for component cubes.</summary>
    public bool LianTong = true;

    /// <summary>Component cube: the group labelling does not pass through it.</summary>
    public bool YuanJian;

    public bool BianLi_L1;
    public bool BianLi_L2;
    public bool BianLi_L3;
    public bool BianLi_15;
    public bool BianLi_18;
    public bool BianLi_19;

    /// <summary>Crossed by the motor's current traversals.</summary>
    public bool YuanJian_1;

    public bool BianLi_570;
    public bool BianLi_580;
    public bool BianLi_590;
    public bool BianLi_10;
    public bool BianLi_17;

    /// <summary>Visited mark of the group labelling.</summary>
    public bool QuanBianLi;

    /// <summary>The terminal's screw is loosened.</summary>
    public bool BoFang;

    /// <summary>The terminal's screw.</summary>
    public SceneObject? LS;

    /// <summary>The terminal reacts to clicks.</summary>
    public bool Ning = true;

    /// <summary>The wires that end on this terminal.</summary>
    public SceneObject?[] Xian = Array.Empty<SceneObject?>();

    /// <summary>Live links, at most 7; an entry may be empty.</summary>
    public SceneObject?[] To = Array.Empty<SceneObject?>();

    /// <summary>As-built links: a copy of To made when the scene starts.</summary>
    public SceneObject?[] ToJZ = Array.Empty<SceneObject?>();

    /// <summary>For each as-built link, the left part of the neighbour's name when the scene starts.</summary>
    public string[] ToJZ_Name = Array.Empty<string>();

    /// <summary>The cube's identifier.</summary>
    public string Name = "";

    public SceneObject? Nu_gam;

    /// <summary>The screwdriver.</summary>
    public SceneObject? LUO;

    /// <summary>The tool picture saved while the screwdriver is shown.</summary>
    public Picture? Luosd;
}
