namespace Morrowveil.Engine.Desktop;

/// <summary>
/// Switches of the scene renderer, read every frame: the defaults are what the game plays with; the
/// benchmark turns them one by one to measure what each is worth.
/// </summary>
public sealed class RenderTuning
{
    /// <summary>Draws the same visible surfaces in flat colour, without lights, particles or the interface: the cheapest frame of the view.</summary>
    public bool Bare { get; set; }
    /// <summary>Skips what lies wholly behind walls, floors and vaults.</summary>
    public bool OcclusionCulling { get; set; } = true;
    /// <summary>
    /// A static batch in view draws only the stretches of its members in view (inside the frustum and not
    /// behind the occluders), not the whole batch: a catacomb's walls are a few batches of which a room
    /// shows a corner.
    /// </summary>
    public bool MemberCulling { get; set; } = true;
    /// <summary>
    /// With <see cref="MemberCulling"/>, a large member (the yard's ground, a wall laid out in a grid for its
    /// baked light) is culled by the parts of it in each few metres of space, not whole.
    /// </summary>
    public bool CutLargeMembers { get; set; } = true;
    /// <summary>
    /// A static batch sends the driver only the triangles of its pieces in view whose front faces the eye,
    /// chosen each frame and streamed into its index buffer (the driver culls the others too, but only after
    /// shading their corners and setting each up).
    /// </summary>
    public bool CullBackFaces { get; set; } = true;
    /// <summary>
    /// With <see cref="CullBackFaces"/>, a solid batch's pieces in view are sent nearest first, so that the
    /// surfaces they hide fail the depth test before they are shaded.
    /// </summary>
    public bool NearPiecesFirst { get; set; } = true;
    /// <summary>With <see cref="NearPiecesFirst"/>, such a batch is ordered among the solid draws by its nearest piece in view rather than by its whole box.</summary>
    public bool NearestPieceOrder { get; set; } = true;
    /// <summary>The solid surfaces drawn with blending off (the drawing library keeps it on): their pixels are written without reading the ones beneath.</summary>
    public bool SolidsUnblended { get; set; } = true;
    /// <summary>The sky's gradient drawn after the solid surfaces, only where none is, rather than over the whole view before them.</summary>
    public bool SkyBehindSolids { get; set; } = true;
    /// <summary>Members out of view between two in view, up to this many triangles together, are drawn along rather than splitting the draw.</summary>
    public int MemberGapTriangles { get; set; } = 32;
    /// <summary>Hands the queued draws to the rasteriser every this many draws (0 never), so that it shades while the rest is submitted.</summary>
    public int FlushEvery { get; set; } = 64;
    /// <summary>Hands the queued draws over as well once they hold this many triangles (0 never).</summary>
    public int FlushTriangles { get; set; } = 4000;
    /// <summary>Lays the solid surfaces' depth down first so that each pixel is lit once.</summary>
    public bool DepthPrepass { get; set; } = true;
    /// <summary>
    /// Unlit surfaces (flames, glass, the moon's shafts) drawn with a program without lights. Off: it
    /// saves little in the church's frame (their lit program runs no light loop) and costs the software
    /// rasteriser two more builds of fragment code at start.
    /// </summary>
    public bool UnlitProgram { get; set; }
    /// <summary>The pre-pass takes the single renderers (props) too, not only the merged static batches.</summary>
    public bool PrepassSingles { get; set; }
    /// <summary>The pre-pass takes the static batches lit by their baked light too.</summary>
    public bool PrepassBaked { get; set; }
    /// <summary>The pre-pass takes only the batches that some light reaches per pixel (their pixels are the dear ones).</summary>
    public bool PrepassLitOnly { get; set; } = true;
    /// <summary>With the pre-pass, its draws (lit per pixel, the dearest) come first in the lit pass, so the rasteriser starts on them while the rest is submitted.</summary>
    public bool PrepassFirst { get; set; } = true;
    /// <summary>With the pre-pass, draws the lit pass grouped by material rather than near to far.</summary>
    public bool SortByState { get; set; } = true;
    /// <summary>A static batch gets the lights that reach one of its members, not all that reach its box.</summary>
    public bool MemberLightLists { get; set; } = true;
    /// <summary>
    /// Static batches lit by the static lights baked at their vertices (flicker and the strongest light's
    /// highlight kept), and per pixel only by the others; off, every light is lit per pixel.
    /// </summary>
    public bool BakedLight { get; set; } = true;
    /// <summary>Large boxes near static lights merged as grids, so that their baked light follows the light's pool.</summary>
    public bool BakeGrids { get; set; } = true;
    /// <summary>Triangles of the static batches buried in a neighbouring solid box (earth under a floor, a wall's foot) left out.</summary>
    public bool DropBuriedFaces { get; set; } = true;
    /// <summary>
    /// A frame goes to the screen after the next frame's update, not at once: the rasteriser's threads
    /// shade it while the game updates, instead of each waiting for the other.
    /// </summary>
    public bool PresentLate { get; set; } = true;
    /// <summary>With <see cref="PresentLate"/>, what each camera sees and draws in what order is gathered before the frame before is shown.</summary>
    public bool GatherAhead { get; set; } = true;
    /// <summary>Draws far versions of meshes and static batches where they show small enough (see <see cref="FarVersions"/>).</summary>
    public bool FarVersions { get; set; } = true;
    /// <summary>Draws the interface over the scene (off only for the benchmark's comparison).</summary>
    public bool Interface { get; set; } = true;
    /// <summary>Draws the particle systems (fire, smoke, dust, the glow of flames).</summary>
    public bool Particles { get; set; } = true;
    /// <summary>Most point and spot lights on one surface, below the quality's own limit (-1: the quality's limit).</summary>
    public int LightLimit { get; set; } = -1;
    /// <summary>
    /// The one lit program's light loops of fixed length, stopping at the draw's counts, instead of loops
    /// that run to the counts. The software rasteriser runs every slot of the fixed loops whatever the
    /// count (it masks, it does not branch), so this is slower; kept for the benchmark's comparison.
    /// </summary>
    public bool UnrolledLightLoops { get; set; }
    /// <summary>
    /// A surface that no light reaches per pixel (its static lights baked, or none near) is drawn with the
    /// lit program's form without light loops: the software rasteriser runs a loop's machinery for every
    /// pixel even when the count is 0.
    /// </summary>
    public bool ZeroLightProgram { get; set; } = true;
    /// <summary>
    /// At high quality every lit surface takes the programs with highlights, matt ones too (their
    /// highlight comes out 0): a load builds half as many programs' fragment code, for a little more
    /// work on the few matt surfaces.
    /// </summary>
    public bool SharedHighlightPrograms { get; set; } = true;
    /// <summary>The ambient and directional light lit at the vertices with the baked light, not per pixel.</summary>
    public bool VertexLight { get; set; } = true;
    /// <summary>
    /// Clears take the stencil along with the depth: the window's depth buffer shares its pixels with a
    /// stencil nothing uses, and a depth clear that keeps the stencil rewrites every pixel bit by bit.
    /// </summary>
    public bool StencilClears { get; set; } = true;
    /// <summary>The older lit programs, one per count of lights (compiled as they are first needed).</summary>
    public bool LightVariants { get; set; }
}
