/*
 * Builds the visible shape of a bike from primitives, with one builder for each look that Build
 * selects by style name. A builder first writes its measurements into the kit's Geo, and Frame
 * turns them into the fork, wheel, seat, grip and peg transforms. The later kit helpers read the
 * same Geo, so legs, bars and pads land on those pivots. Positions are bike-frame metres: parts
 * added through k.Body stay with the chassis, while parts added through k.Fork are converted into
 * the fork's tilted space and turn with the steering. Build calls Finish afterwards to add the
 * camera points and fill in the BikeRig.
 */
using System.Numerics;
using RampRider.Engine;
using static RampRider.Game.Prim;

namespace RampRider.Game;

// One builder per look. Each sets the style's geometry, calls Frame() for the shared running gear,
// then adds its own frame, tank, bodywork, exhausts and plates in the bike's frame of reference.
public static partial class BikeModels
{
    /// <summary>
    /// The front axle is fixed by the shared wheelbase, so the head position alone sets the rake.
    /// Here the axle is 0.62 below and 0.2 ahead of the head, which gives about 18 degrees, the
    /// same lean as the leg shield.
    /// </summary>
    static void Scooter(Kit k)
    {
        var g = k.G;
        g.Head = V(0, 0.95f, 0.5f); g.Seat = V(0, 0.8f, -0.28f); g.Grip = V(0.3f, 1.06f, 0.38f); g.Peg = V(0.14f, 0.34f, 0.02f);
        // BuildWheel spaces the bars over 180 degrees and each one crosses the full face, so 5
        // bars at 0, 36, 72, 108 and 144 degrees read as 10 spokes.
        g.TyreFront = 0.13f; g.TyreRear = 0.14f; g.Wheel = WheelKind.Mag; g.SpokeBars = 5;
        // Turning FrontDisc off removes the front disc only. The rear wheel still gets one,
        // because BuildWheel adds it to every wheel kind except Spoked.
        g.Rim = k.S; g.Face = Shade(k.S, 0.75f); g.Spoke = k.S; g.ForkHalf = 0.1f; g.FrontDisc = false;
        // The geometry must be complete before this call. Frame fixes the fork pivot and its
        // coordinate map from g.Head, while OnFork reads g.Head again on every call, so a later
        // change would put the legs out of line with the pivot.
        k.Frame();
        // Both spaces are null until Frame has run, so they are fetched after it.
        var b = k.Body; var f = k.Fork;
        // The argument is a fraction of the way from head to axle. The tubes run from -0.02 to 0.5
        // and the sliders from 0.46 to 1.02, so the two overlap and show no gap at the joint.
        k.ForkLegs(0.5f);

        // Step-through body: leg shield, floorboard, round rear body over the engine.
        b.Box("LegShield", V(0, 0.66f, 0.41f), V(0.42f, 0.6f, 0.07f), k.P, V(-18, 0, 0));
        b.Ball("ShieldNose", V(0, 0.58f, 0.47f), V(0.3f, 0.5f, 0.2f), k.P);
        // Box returns the renderer, so a single setting can be chained onto it; the stripe colour
        // keeps its default here.
        b.Box("Floorboard", V(0, 0.29f, 0.06f), V(0.36f, 0.06f, 0.64f), DarkMetal).stripes = 12f;
        b.Box("Tunnel", V(0, 0.22f, 0.02f), V(0.3f, 0.14f, 0.72f), Shade(k.P, 0.8f));
        b.Ball("RearBody", V(0, 0.57f, -0.45f), V(0.48f, 0.44f, 0.98f), k.P);
        // The box passes right through the body and is 0.485 wide against 0.48, so just a thin
        // edge shows on either flank. Narrowing it to the body's width would bury it.
        b.Box("SideStripe", V(0, 0.6f, -0.42f), V(0.485f, 0.05f, 0.62f), k.A);
        b.Box("EngineCase", V(-0.13f, 0.36f, -0.55f), V(0.11f, 0.16f, 0.44f), EngineGrey);
        b.Pipe("Exhaust", 0.06f, Chrome, V(0.06f, 0.26f, -0.2f), V(0.14f, 0.3f, -0.45f));
        // A negative pitch tips the cylinder's top backwards. At -80 degrees the 0.42 length puts
        // its front end near y 0.30, z -0.47, where the exhaust pipe stops, and its rear end near
        // z -0.89.
        b.Shape(ShapeKind.Cylinder, "Muffler", V(0.16f, 0.34f, -0.68f), V(0.11f, 0.42f, 0.11f), Chrome, V(-80, 0, 0));
        // Front and back are bike-frame Z, and SeatPad converts them to the seat's own space: the
        // middle is -0.3, which is -0.02 from the seat at -0.28. The top face lands on g.Seat.Y,
        // so 0.1 of thickness reaches down to 0.7.
        k.SeatPad(0.02f, -0.62f, 0.3f, 0.1f, Leather);
        b.Box("Rack", V(0, 0.82f, -0.8f), V(0.26f, 0.03f, 0.22f), Chrome);
        k.TailLight(V(0, 0.68f, -0.94f), V(0.14f, 0.06f, 0.04f));
        // Digits are placed on the plate's +Z face, so the 180 degree yaw is what makes the number
        // readable from behind.
        k.Plate(b, "RearPlate", V(0, 0.52f, -0.95f), V(0, 180, 0), 0.2f, 0.12f, PlateWhite, Ink);

        // Front: hugging fender and the handlebar cowl with the lamp (both steer).
        f.Ball("FrontFender", V(0, 0.69f, 0.7f), V(0.18f, 0.14f, 0.56f), k.P);
        f.Ball("BarCowl", V(0, 1.03f, 0.4f), V(0.36f, 0.16f, 0.24f), k.P);
        k.Handlebars();
        // Without a bezel just the lamp disc is drawn, 0.02 ahead of the given point. It spans z
        // 0.505 to 0.535 and so pokes out of the cowl, whose front is at 0.52.
        k.Headlight(f, V(0, 1.02f, 0.5f), 0.12f, bezel: false);
        k.Mirrors(f, 1.08f, 0.38f, 0.17f);
        k.PegVisuals();
    }

    /// <summary>
    /// Builds two looks on one chassis. The flag selects wheels, fork colour, exhaust, front
    /// fender, lamp and plate colours, while the frame, tank, seat and engine are shared. Build
    /// also falls back to the false variant when it meets an unknown style name, so that path must
    /// work with any bike's colours.
    /// </summary>
    static void Dirt(Kit k, bool motard)
    {
        var g = k.G;
        g.Head = V(0, 1.02f, 0.47f); g.Seat = V(0, 0.93f, -0.18f); g.Grip = V(0.38f, 1.13f, 0.36f); g.Peg = V(0.17f, 0.4f, -0.06f);
        g.ForkHalf = 0.085f; g.ForkThick = 0.055f; g.ForkUpper = Alu; g.ForkLower = motard ? Gold : DarkMetal;
        if (motard)
        {
            // Mag wheels use thick bars and bring a rear brake disc with them.
            g.TyreFront = 0.14f; g.TyreRear = 0.16f; g.Wheel = WheelKind.Mag; g.SpokeBars = 3;
            g.Rim = k.A; g.Face = Shade(k.A, 0.7f); g.Spoke = k.A;
        }
        else
        {
            // Knobby makes BuildWheel stripe the tyres. Spoked gives thin bars and leaves out the
            // rear brake disc, so this variant has a disc at the front only.
            g.TyreFront = 0.1f; g.TyreRear = 0.13f; g.Knobby = true; g.Wheel = WheelKind.Spoked; g.SpokeBars = 5;
            g.Rim = Alu; g.Face = Shade(k.S, 0.6f); g.Spoke = Chrome; g.FrontDisc = true;
        }
        k.Frame();
        var b = k.Body; var f = k.Fork;
        k.ForkLegs(0.45f);

        // Thin cradle frame, mostly hidden by the plastics.
        b.Pipe("Frame", 0.04f, DarkMetal, g.Head + k.ForkAxis * 0.2f, V(0, 0.42f, 0.22f), V(0, 0.26f, 0.02f), V(0, 0.36f, -0.14f), V(0, 0.84f, -0.1f), V(0, 0.88f, -0.6f));
        // Ends on the fifth point of the frame pipe, (0, 0.84, -0.1), to close the loop between
        // steering head and seat. Move both together.
        b.Rod("FrameTop", g.Head, V(0, 0.84f, -0.1f), 0.045f, DarkMetal);

        b.Box("Tank", V(0, 0.94f, 0.16f), V(0.28f, 0.18f, 0.4f), k.P);
        foreach (var s in Sides)
        {
            // The yaw is multiplied by the side, so both shrouds flare outwards at the front; a
            // fixed angle would swing one of them inwards.
            b.Box("Shroud", V(s * 0.16f, 0.85f, 0.24f), V(0.04f, 0.28f, 0.34f), k.P, V(-10, s * 8, 0));
            // Uses the shroud's own angles to stay parallel with it. Its outer face is at 0.187
            // against the shroud's 0.18, which keeps the colour visible.
            b.Box("ShroudGraphic", V(s * 0.182f, 0.82f, 0.24f), V(0.01f, 0.08f, 0.3f), k.S, V(-10, s * 8, 0));
            // A yaw of 90 degrees turns the plate's +Z face towards +X and -90 towards -X, so both
            // numbers face outwards.
            k.Plate(b, "SidePlate", V(s * 0.15f, 0.76f, -0.4f), V(0, s * 90, 0), 0.28f, 0.2f, k.A, k.S);
        }
        // The pad reaches forward to z 0.28, well under the tank, whose rear edge is at -0.04. The
        // tank is wider and hides the overlap, so there is no gap between them.
        k.SeatPad(0.28f, -0.58f, 0.22f, 0.08f, k.S);
        // The positive pitch lowers the front edge and lifts the rear, from about y 0.80 to 0.92.
        // The tail light at y 0.9 follows that slope.
        b.Box("RearFender", V(0, 0.86f, -0.8f), V(0.2f, 0.03f, 0.56f), k.P, V(12, 0, 0));
        k.TailLight(V(0, 0.9f, -1.02f), V(0.08f, 0.04f, 0.03f));

        // Single-cylinder engine.
        b.Box("Crankcase", V(0, 0.42f, 0.04f), V(0.24f, 0.28f, 0.3f), EngineGrey);
        // The renderer is kept in a variable because two stripe settings follow, which draw the
        // cooling fins without extra parts.
        var cyl = b.Box("Cylinder", V(0, 0.62f, 0.14f), V(0.18f, 0.2f, 0.17f), Alu, V(15, 0, 0));
        cyl.stripes = 6f; cyl.stripeColor = new Color(0, 0, 0, 0.3f);
        b.Box("BashPlate", V(0, 0.25f, 0.05f), V(0.22f, 0.03f, 0.32f), Alu);

        k.Swingarm(Alu, 0.05f, 0.42f, -0.12f);
        k.Shock(V(0, 0.8f, -0.24f), V(0, 0.46f, -0.38f), k.A);

        // The exhaust goes on the body, while the fender, lamp and plate go on the fork so that
        // they turn with the wheel.
        if (motard)
        {
            b.Pipe("Header", 0.055f, Chrome, V(0.05f, 0.6f, 0.24f), V(0.12f, 0.42f, 0.16f), V(0.15f, 0.42f, -0.12f), V(0.16f, 0.58f, -0.34f));
            b.Shape(ShapeKind.Cylinder, "Silencer", V(0.17f, 0.68f, -0.52f), V(0.14f, 0.36f, 0.14f), Chrome, V(-72, 0, 0));
            f.Ball("FrontFender", V(0, 0.69f, 0.72f), V(0.17f, 0.12f, 0.5f), k.P);
            k.Headlight(f, V(0, 0.96f, 0.62f), 0.1f, bezel: false);
            // The angle is given in the bike's frame and converted by the fork space. The rake
            // here is about 18.4 degrees, so -18 lays the plate almost parallel to the fork legs.
            k.Plate(f, "FrontPlate", V(0, 1.0f, 0.6f), V(-18, 0, 0), 0.24f, 0.2f, k.P, k.S);
            k.Mirrors(f, 1.12f, 0.36f, 0.24f);
        }
        else
        {
            b.Pipe("Header", 0.05f, DarkMetal, V(0.05f, 0.6f, 0.24f), V(0.13f, 0.46f, 0.12f), V(0.15f, 0.5f, -0.16f), V(0.16f, 0.66f, -0.34f));
            b.Shape(ShapeKind.Cylinder, "Silencer", V(0.17f, 0.74f, -0.56f), V(0.11f, 0.44f, 0.11f), Alu, V(-72, 0, 0));
            // Closes the silencer's rear end. Half of its 0.44 length at -72 degrees goes 0.07 up
            // and 0.21 back from the centre, to about y 0.81, z -0.77. Recalculate this point if
            // the silencer moves or tilts.
            b.DiscZ("SilencerCap", V(0.17f, 0.8f, -0.77f), 0.11f, 0.03f, k.A);
            // Mounted high, at 0.83 over a tyre that tops out at 0.66, unlike the other variant's
            // fender, which hugs the tyre at 0.69.
            f.Box("FrontFender", V(0, 0.83f, 0.76f), V(0.15f, 0.03f, 0.56f), k.P, V(6, 0, 0));
            k.Plate(f, "FrontPlate", V(0, 1.0f, 0.6f), V(-18, 0, 0), 0.24f, 0.2f, PlateWhite, Ink);
            k.Headlight(f, V(0, 0.89f, 0.6f), 0.07f, bezel: false);
            // Offset from the grip point rather than given fixed coordinates, so the guards follow
            // any change to g.Grip.
            foreach (var s in Sides)
                f.Box("HandGuard", k.GripAt(s) + V(s * 0.02f, 0, 0.06f), V(0.05f, 0.06f, 0.16f), k.A, V(0, s * 15, 0));
        }
        // Grips are mirrored at one height and depth, so a straight bar passes through x 0 at the
        // grip's Y and Z. The pad is centred there and, at 0.05 tall, encloses the 0.032 bar.
        f.Box("BarPad", V(0, g.Grip.Y, g.Grip.Z), V(0.14f, 0.05f, 0.06f), k.A);
        k.Handlebars();
        k.PegVisuals();
    }

    /// <summary>
    /// Sets a low seat and high, wide grips. Bars keeps its default of Straight, which the centred
    /// bar pad depends on.
    /// </summary>
    static void Trial(Kit k)
    {
        var g = k.G;
        g.Head = V(0, 1.02f, 0.46f); g.Seat = V(0, 0.8f, -0.3f); g.Grip = V(0.4f, 1.17f, 0.33f); g.Peg = V(0.17f, 0.36f, -0.03f);
        g.TyreFront = 0.1f; g.TyreRear = 0.13f; g.Knobby = true; g.Wheel = WheelKind.Spoked; g.SpokeBars = 4;
        g.Rim = Gold; g.Face = DarkMetal; g.Spoke = Chrome; g.ForkUpper = Chrome; g.ForkLower = Gold;
        g.BarColour = k.A;
        k.Frame();
        var b = k.Body; var f = k.Fork;
        k.ForkLegs(0.45f);

        // The signature: a bright, open twin-beam frame and almost no bodywork.
        foreach (var s in Sides)
        {
            // These two points are shared by the beams and the rail below, so the rods meet. Rods
            // have no joint balls of their own, unlike Pipe, so moving an end in one call alone
            // would open a gap.
            var top = V(s * 0.09f, 0.88f, 0.3f);
            var low = V(s * 0.1f, 0.5f, -0.08f);
            // Starts 0.1 down the rake from the head. Frame draws the head tube 0.24 long along
            // the same axis, so this start and the 0.2 one for the down tube both attach to it.
            b.Rod("FrameBeam", g.Head + k.ForkAxis * 0.1f + V(s * 0.03f, 0, 0), top, 0.07f, k.P, ShapeKind.Cube);
            b.Rod("FrameBeam", top, low, 0.07f, k.P, ShapeKind.Cube);
            b.Rod("FrameRail", low, V(s * 0.07f, 0.74f, -0.5f), 0.03f, k.P);
            b.Rod("FrameDown", g.Head + k.ForkAxis * 0.2f, V(s * 0.08f, 0.28f, 0.12f), 0.035f, k.P);
        }
        b.Box("Airbox", V(0, 0.85f, 0.08f), V(0.16f, 0.14f, 0.26f), k.S);
        b.Box("Engine", V(0, 0.38f, 0.0f), V(0.2f, 0.24f, 0.26f), EngineGrey);
        b.Box("BashPlate", V(0, 0.24f, 0.02f), V(0.2f, 0.03f, 0.34f), Alu);
        // The 180 degree roll turns the wedge upside down, and the small pitch tilts it along the
        // tail.
        b.Shape(ShapeKind.Wedge, "Tail", V(0, 0.74f, -0.46f), V(0.16f, 0.1f, 0.42f), k.P, V(8, 0, 180));
        k.SeatPad(-0.12f, -0.5f, 0.16f, 0.05f, k.S);
        k.TailLight(V(0, 0.72f, -0.68f), V(0.06f, 0.03f, 0.03f));
        b.Pipe("Header", 0.045f, Chrome, V(0.05f, 0.5f, 0.2f), V(0.12f, 0.3f, 0.08f), V(0.14f, 0.34f, -0.22f), V(0.14f, 0.56f, -0.4f));
        b.Shape(ShapeKind.Cylinder, "Silencer", V(0.14f, 0.62f, -0.55f), V(0.1f, 0.26f, 0.1f), Alu, V(-70, 0, 0));
        k.Swingarm(Alu, 0.045f, 0.44f, -0.1f);
        k.Shock(V(0, 0.78f, -0.2f), V(0, 0.48f, -0.36f), k.A);

        f.Box("FrontFender", V(0, 0.72f, 0.74f), V(0.13f, 0.03f, 0.34f), k.P, V(-4, 0, 0));
        k.Plate(f, "FrontPlate", V(0, 0.98f, 0.6f), V(-20, 0, 0), 0.2f, 0.16f, PlateWhite, Ink);
        k.Headlight(f, V(0, 0.88f, 0.59f), 0.06f, bezel: false);
        k.Handlebars();
        f.Box("BarPad", V(0, g.Grip.Y, g.Grip.Z), V(0.12f, 0.05f, 0.06f), k.S);
        k.PegVisuals();
    }

    /// <summary>
    /// Looks four-wheeled but keeps the two shared wheel pivots: Twin puts a pair of tyres on each
    /// one, so steering and spin work as on the other bikes.
    /// </summary>
    static void Quad(Kit k)
    {
        var g = k.G;
        g.Head = V(0, 1.0f, 0.44f); g.Seat = V(0, 0.88f, -0.16f); g.Grip = V(0.44f, 1.1f, 0.32f); g.Peg = V(0.3f, 0.36f, -0.06f);
        // Twin tyres sit at 0.55 of their width either side of the pivot. At the front, 0.15 gives
        // centres at 0.0825 and an outer edge at 0.1575; at the rear, 0.17 gives 0.1785.
        g.Twin = true; g.TyreFront = 0.15f; g.TyreRear = 0.17f; g.Knobby = true; g.Wheel = WheelKind.Mag; g.SpokeBars = 4;
        g.Rim = k.S; g.Face = Shade(k.S, 0.7f); g.Spoke = k.A; g.ForkHalf = 0.27f; g.ForkThick = 0.06f;
        // Fork legs and swingarm are moved out to 0.27 to clear the paired tyres. The 0.06 thick
        // swingarm has its inner face at 0.24, outside the rear hub, which ends at about 0.21.
        // Widening the tyres means checking both.
        g.ForkUpper = DarkMetal; g.ForkLower = DarkMetal; g.SwingHalf = 0.27f; g.FrontDisc = false;
        k.Frame();
        var b = k.Body; var f = k.Fork;
        // An explicit slider thickness replaces the default of 1.35 times ForkThick, which would
        // be 0.081 here.
        k.ForkLegs(0.5f, 0.07f);
        // The legs stand 0.54 apart, so this central column fills the space between them. It is on
        // the fork and turns with it.
        f.Rod("SteeringColumn", g.Head, k.OnFork(0.5f), 0.07f, DarkMetal);

        // Wide plastics over both axles, racks, bumper and twin lamps: a chunky all-terrain look.
        b.Box("FrontHood", V(0, 0.77f, 0.68f), V(0.84f, 0.1f, 0.72f), k.P);
        b.Box("FrontHoodTop", V(0, 0.85f, 0.6f), V(0.5f, 0.08f, 0.44f), k.P);
        b.Box("RearFender", V(0, 0.77f, -0.68f), V(0.84f, 0.1f, 0.66f), k.P);
        // Two rack centres times two sides gives four rails, each 0.44 long and centred on its z
        // value.
        foreach (var z in new[] { 0.7f, -0.72f })
            foreach (var x in new[] { -0.18f, 0.18f })
                b.Rod("Rack", V(x, 0.88f, z - 0.22f), V(x, 0.88f, z + 0.22f), 0.03f, DarkMetal);
        foreach (var s in Sides)
        {
            b.Rod("Bumper", V(s * 0.2f, 0.46f, 1.06f), V(s * 0.2f, 0.74f, 1.06f), 0.05f, DarkMetal);
            b.Box("Footwell", V(s * 0.3f, 0.33f, -0.06f), V(0.14f, 0.04f, 0.52f), DarkMetal).stripes = 8f;
            // The hood ends at z 1.04 and the lamp spans 1.035 to 1.055, so it shows just in
            // front. Like the hood, it is on the body and does not steer.
            b.Box("HeadLamp", V(s * 0.2f, 0.78f, 1.045f), V(0.14f, 0.06f, 0.02f), Lamp, unlit: true);
            // The hood's top is at 0.82 and the stripe fills 0.82 to 0.83, so it lies on the
            // surface instead of sharing a face with it.
            b.Box("FenderStripe", V(s * 0.3f, 0.825f, 0.68f), V(0.1f, 0.01f, 0.7f), k.A);
        }
        b.Rod("BumperBar", V(-0.24f, 0.5f, 1.06f), V(0.24f, 0.5f, 1.06f), 0.05f, DarkMetal);
        b.Box("CentreBody", V(0, 0.7f, 0.02f), V(0.38f, 0.26f, 0.72f), k.P);
        b.Box("TankCover", V(0, 0.86f, 0.22f), V(0.3f, 0.12f, 0.3f), k.A);
        b.Box("Engine", V(0, 0.4f, 0.0f), V(0.3f, 0.28f, 0.38f), EngineGrey);
        b.Box("SkidPlate", V(0, 0.24f, 0.0f), V(0.34f, 0.03f, 0.8f), Alu);
        k.SeatPad(0.1f, -0.5f, 0.32f, 0.1f, k.S);
        b.Pipe("Exhaust", 0.06f, DarkMetal, V(0.1f, 0.46f, 0.12f), V(0.2f, 0.5f, -0.2f), V(0.22f, 0.62f, -0.7f));
        b.DiscZ("ExhaustTip", V(0.22f, 0.62f, -0.74f), 0.09f, 0.06f, Chrome);
        k.TailLight(V(0, 0.76f, -1.02f), V(0.2f, 0.05f, 0.02f));
        k.Plate(b, "RearPlate", V(0, 0.6f, -1.02f), V(0, 180, 0), 0.22f, 0.14f, PlateWhite, Ink);
        k.Swingarm(DarkMetal, 0.06f, 0.4f, -0.15f);
        k.Handlebars();
        f.Box("BarPad", V(0, g.Grip.Y, g.Grip.Z), V(0.18f, 0.05f, 0.07f), k.A);
        k.PegVisuals(boards: true);
    }

    static void Cafe(Kit k)
    {
        var g = k.G;
        g.Head = V(0, 0.96f, 0.48f); g.Seat = V(0, 0.84f, -0.26f); g.Grip = V(0.3f, 0.95f, 0.42f); g.Peg = V(0.15f, 0.44f, -0.22f);
        g.TyreFront = 0.11f; g.TyreRear = 0.13f; g.Wheel = WheelKind.Spoked; g.SpokeBars = 6;
        g.Rim = Chrome; g.Face = Color.Hex("#2A2C30"); g.Spoke = Chrome; g.ForkLower = Chrome; g.ForkUpper = Chrome;
        // With ClipOn, Handlebars draws a short bar from each fork leg to its grip and no
        // crossbar, so there is nothing at the centre to hang a pad on.
        g.Bars = BarKind.ClipOn; g.BarColour = Chrome;
        k.Frame();
        var b = k.Body; var f = k.Fork;
        k.ForkLegs(0.4f);
        // Covers the step between tube and slider. The slider starts at 0.36 of the way down and
        // is 0.0675 thick, so 0.07 just encloses it. Check this size whenever ForkThick changes.
        foreach (var s in Sides) f.Rod("Gaiter", k.OnFork(0.3f, s * g.ForkHalf), k.OnFork(0.5f, s * g.ForkHalf), 0.07f, Rubber);

        // Pipe adds a ball at inner points but not at the two ends, so the ends should finish
        // inside or against another part.
        b.Pipe("Frame", 0.035f, SeatBlack, g.Head, V(0, 0.82f, -0.05f), V(0, 0.84f, -0.62f));
        b.Pipe("DownTube", 0.035f, SeatBlack, g.Head + k.ForkAxis * 0.2f, V(0, 0.3f, 0.2f), V(0, 0.24f, -0.08f), V(0, 0.46f, -0.14f));

        // Long teardrop tank with a racing stripe and brass badges.
        b.Ball("Tank", V(0, 0.93f, 0.12f), V(0.3f, 0.25f, 0.64f), k.P, V(-4, 0, 0));
        // Tilted like the tank so the two stay parallel. Its top reaches 1.06 against the tank's
        // crown at 1.055.
        b.Box("TankStripe", V(0, 1.045f, 0.12f), V(0.06f, 0.03f, 0.5f), k.S, V(-4, 0, 0));
        foreach (var s in Sides) b.Ball("TankBadge", V(s * 0.145f, 0.94f, 0.16f), V(0.03f, 0.06f, 0.1f), k.A);
        k.SeatPad(-0.04f, -0.46f, 0.24f, 0.07f, Leather);
        b.Ball("SeatHump", V(0, 0.83f, -0.53f), V(0.26f, 0.2f, 0.26f), k.S);
        k.TailLight(V(0, 0.74f, -0.66f), V(0.07f, 0.05f, 0.03f));

        // Air-cooled parallel twin with fins and chrome side covers.
        b.Box("Crankcase", V(0, 0.4f, 0.06f), V(0.3f, 0.22f, 0.34f), EngineGrey);
        var cyl = b.Box("Cylinders", V(0, 0.6f, 0.13f), V(0.32f, 0.22f, 0.2f), Alu, V(12, 0, 0));
        cyl.stripes = 8f; cyl.stripeColor = new Color(0, 0, 0, 0.35f);
        foreach (var s in Sides) b.DiscX("SideCover", V(s * 0.16f, 0.4f, 0.06f), 0.19f, 0.03f, Chrome);

        foreach (var s in Sides)
        {
            b.Pipe("Header", 0.045f, Chrome, V(s * 0.09f, 0.56f, 0.24f), V(s * 0.15f, 0.3f, 0.12f), V(s * 0.17f, 0.32f, -0.36f));
            // A pitch of 84 degrees points the cone's own +Y end forwards. Half its length brings
            // that end to about z -0.37, where the header stops at -0.36.
            b.Shape(ShapeKind.Cone, "Megaphone", V(s * 0.17f, 0.35f, -0.62f), V(0.13f, 0.5f, 0.13f), Chrome, V(84, 0, 0));
            b.Rod("Shock", V(s * 0.13f, 0.8f, -0.4f), V(s * 0.13f, 0.42f, -0.64f), 0.05f, k.A).stripes = 8f;
        }
        k.Swingarm(SeatBlack, 0.04f, 0.42f, -0.12f);
        b.Ball("RearFender", V(0, 0.66f, -0.74f), V(0.14f, 0.08f, 0.36f), Chrome);
        k.Plate(b, "RearPlate", V(0, 0.62f, -0.9f), V(-15, 180, 0), 0.16f, 0.11f, PlateWhite, Ink);

        f.Ball("FrontFender", V(0, 0.68f, 0.72f), V(0.14f, 0.09f, 0.44f), Chrome);
        k.Headlight(f, V(0, 0.9f, 0.62f), 0.17f);
        foreach (var s in Sides) f.DiscX("Gauge", V(s * 0.06f, 1.0f, 0.46f), 0.08f, 0.05f, SeatBlack);
        k.Handlebars();
        k.PegVisuals();
    }

    /// <summary>
    /// Leaves the frame and engine uncovered, so the rods, radiator and headers must join up by
    /// themselves; no fairing hides a gap.
    /// </summary>
    static void Naked(Kit k)
    {
        var g = k.G;
        g.Head = V(0, 1.0f, 0.47f); g.Seat = V(0, 0.86f, -0.22f); g.Grip = V(0.36f, 1.07f, 0.37f); g.Peg = V(0.16f, 0.42f, -0.12f);
        g.TyreFront = 0.12f; g.TyreRear = 0.17f; g.Wheel = WheelKind.Mag; g.SpokeBars = 3;
        g.Rim = k.A; g.Face = Shade(k.A, 0.6f); g.Spoke = k.A; g.ForkUpper = Gold; g.ForkLower = DarkMetal;
        k.Frame();
        var b = k.Body; var f = k.Fork;
        k.ForkLegs(0.55f);

        // Trellis frame: triangles either side, in the accent colour.
        foreach (var s in Sides)
        {
            // Four corners shared by the trellis rods. Change a corner here and the rods that use
            // it follow.
            var head = V(s * 0.06f, 0.9f, 0.42f);
            var top = V(s * 0.13f, 0.86f, 0.0f);
            var bottom = V(s * 0.13f, 0.5f, 0.16f);
            var rear = V(s * 0.11f, 0.52f, -0.16f);
            b.Rod("Trellis", head, top, 0.035f, k.A);
            b.Rod("Trellis", head, bottom, 0.035f, k.A);
            b.Rod("Trellis", top, bottom, 0.03f, k.A);
            b.Rod("Trellis", top, rear, 0.035f, k.A);
            b.Rod("Trellis", bottom, rear, 0.03f, k.A);
            b.Rod("SubFrame", top, V(s * 0.08f, 0.84f, -0.6f), 0.03f, k.A);
            b.Shape(ShapeKind.Wedge, "TankScoop", V(s * 0.19f, 0.9f, 0.3f), V(0.05f, 0.18f, 0.2f), k.S, V(0, 180, 0));
        }
        b.Box("Tank", V(0, 0.97f, 0.12f), V(0.34f, 0.2f, 0.42f), k.P);
        // Overlaps the tank by 0.01: the tank's front is at z 0.33 and this part starts at 0.32.
        // The half turn reverses the wedge.
        b.Shape(ShapeKind.Wedge, "TankNose", V(0, 0.97f, 0.39f), V(0.3f, 0.2f, 0.14f), k.P, V(0, 180, 0));
        k.SeatPad(-0.06f, -0.46f, 0.24f, 0.07f, k.S);
        b.Shape(ShapeKind.Wedge, "Tail", V(0, 0.86f, -0.6f), V(0.22f, 0.13f, 0.34f), k.P, V(10, 0, 180));
        k.TailLight(V(0, 0.85f, -0.78f), V(0.08f, 0.04f, 0.03f));

        // Exposed inline four with its radiator and a collector under the engine.
        b.Box("Crankcase", V(0, 0.42f, 0.07f), V(0.34f, 0.3f, 0.34f), EngineGrey);
        var cyl = b.Box("Cylinders", V(0, 0.64f, 0.15f), V(0.36f, 0.18f, 0.18f), DarkMetal, V(20, 0, 0));
        // Pale stripes, because this block is dark metal and the black ones used on the alloy
        // cylinders would hardly show.
        cyl.stripes = 7f; cyl.stripeColor = new Color(1, 1, 1, 0.15f);
        b.Box("Radiator", V(0, 0.64f, 0.34f), V(0.34f, 0.26f, 0.04f), SeatBlack).stripes = 10f;
        for (int i = 0; i < 4; i++)
        {
            // Gives x of -0.12, -0.04, 0.04 and 0.12. The lower ends are scaled by 0.4, to within
            // 0.048 of the centre, so the pipes gather at the collector.
            float x = -0.12f + i * 0.08f;
            b.Rod("Header", V(x, 0.6f, 0.26f), V(x * 0.4f, 0.26f, 0.14f), 0.03f, Alu);
        }
        b.Pipe("Collector", 0.07f, Alu, V(0, 0.24f, 0.1f), V(0.1f, 0.26f, -0.14f), V(0.17f, 0.4f, -0.26f));
        b.Shape(ShapeKind.Cylinder, "Silencer", V(0.18f, 0.5f, -0.45f), V(0.12f, 0.36f, 0.12f), DarkMetal, V(-62, 0, 0));
        // Placed at the silencer's rear end: 0.18 along a -62 degree tilt from its centre is about
        // y 0.58, z -0.61.
        b.Shape(ShapeKind.Cylinder, "SilencerTip", V(0.19f, 0.59f, -0.6f), V(0.08f, 0.06f, 0.08f), Chrome, V(-62, 0, 0));
        k.Swingarm(Alu, 0.07f, 0.46f, -0.14f);
        k.Shock(V(0, 0.76f, -0.2f), V(0, 0.5f, -0.34f), k.A);
        k.Plate(b, "RearPlate", V(0, 0.7f, -0.86f), V(-20, 180, 0), 0.16f, 0.11f, PlateWhite, Ink);

        f.Ball("FrontFender", V(0, 0.69f, 0.72f), V(0.15f, 0.1f, 0.44f), k.P);
        k.Headlight(f, V(0, 0.88f, 0.6f), 0.16f, bezelColour: SeatBlack);
        f.Shape(ShapeKind.Wedge, "FlyScreen", V(0, 1.0f, 0.58f), V(0.22f, 0.12f, 0.1f), k.P, V(-20, 180, 0));
        k.Handlebars();
        k.Mirrors(f, 1.08f, 0.37f, 0.22f);
        k.PegVisuals();
    }

    static void Chopper(Kit k)
    {
        var g = k.G;
        // Moving the head back to z 0.22 while the axle stays at 0.7 rakes the fork by about 36
        // degrees, roughly twice the other styles. Seat height and forward pegs set the rider's
        // pose to match.
        g.Head = V(0, 0.98f, 0.22f); g.Seat = V(0, 0.64f, -0.32f); g.Grip = V(0.36f, 1.3f, 0.12f); g.Peg = V(0.22f, 0.4f, 0.4f);
        g.TyreFront = 0.08f; g.TyreRear = 0.21f; g.Wheel = WheelKind.Spoked; g.SpokeBars = 8;
        g.Rim = Chrome; g.Face = Color.Hex("#25272B"); g.Spoke = Chrome; g.ForkHalf = 0.075f; g.ForkThick = 0.045f;
        // Ape bars rise from the head to a bend at x 0.2 near grip height. With FrontDisc off and
        // spoked wheels, neither wheel gets a brake disc.
        g.SwingHalf = 0.14f; g.Bars = BarKind.Ape; g.BarColour = Chrome; g.FrontDisc = false;
        k.Frame();
        var b = k.Body; var f = k.Fork;
        k.ForkLegs(0.6f, 0.05f);

        // Hardtail frame: backbone, down tube, cradle and the rear triangles, all black.
        b.Pipe("Backbone", 0.05f, SeatBlack, g.Head, V(0, 0.78f, -0.18f), V(0, 0.62f, -0.42f));
        b.Pipe("DownTube", 0.045f, SeatBlack, g.Head + k.ForkAxis * 0.2f, V(0, 0.22f, 0.22f), V(0, 0.2f, -0.32f));
        foreach (var s in Sides)
        {
            // These stays replace the swingarm, which this style does not call. They end at y
            // 0.33, z -0.7, the rear axle written out as numbers, so a change to Wheelbase or
            // WheelRadius must be repeated here.
            b.Rod("RearStay", V(s * 0.12f, 0.2f, -0.32f), V(s * g.SwingHalf, 0.33f, -0.7f), 0.04f, SeatBlack);
            b.Rod("SeatStay", V(s * 0.1f, 0.62f, -0.42f), V(s * g.SwingHalf, 0.33f, -0.7f), 0.04f, SeatBlack);
        }
        // Swingarm normally draws the rear axle, so this style has to add its own.
        b.DiscX("RearAxle", V(0, 0.33f, -0.7f), 0.05f, g.SwingHalf * 2 + 0.05f, Chrome);

        // Peanut tank with an accent band.
        b.Ball("Tank", V(0, 0.87f, 0.0f), V(0.24f, 0.2f, 0.46f), k.P, V(-10, 0, 0));
        b.Box("TankBand", V(0, 0.87f, 0.0f), V(0.245f, 0.05f, 0.3f), k.A, V(-10, 0, 0));

        // V-twin: two finned barrels in a V over a chrome crankcase.
        b.Box("Crankcase", V(0, 0.3f, -0.04f), V(0.22f, 0.2f, 0.32f), Chrome);
        // A pitch of 30 degrees leans this barrel forwards and -30 leans the other back, making a
        // 60 degree V. Their lower ends fall near y 0.38, at z -0.01 and -0.07, inside the
        // crankcase, whose top is at 0.4.
        var front = b.Shape(ShapeKind.Cylinder, "CylinderFront", V(0, 0.5f, 0.06f), V(0.15f, 0.28f, 0.15f), Alu, V(30, 0, 0));
        var rear = b.Shape(ShapeKind.Cylinder, "CylinderRear", V(0, 0.5f, -0.14f), V(0.15f, 0.28f, 0.15f), Alu, V(-30, 0, 0));
        front.stripes = rear.stripes = 7f; front.stripeColor = rear.stripeColor = new Color(0, 0, 0, 0.35f);
        b.DiscX("AirCleaner", V(0.14f, 0.5f, -0.04f), 0.17f, 0.05f, k.A);
        b.DiscX("PrimaryCover", V(-0.13f, 0.3f, -0.12f), 0.24f, 0.04f, Chrome);

        // Long drag pipes down the right side.
        b.Pipe("DragPipe", 0.055f, Chrome, V(0.06f, 0.58f, 0.14f), V(0.17f, 0.36f, 0.02f), V(0.2f, 0.3f, -0.94f));
        b.Pipe("DragPipe", 0.055f, Chrome, V(0.06f, 0.56f, -0.22f), V(0.17f, 0.44f, -0.3f), V(0.2f, 0.4f, -0.98f));

        k.SeatPad(-0.14f, -0.5f, 0.28f, 0.08f, SeatBlack);
        b.Ball("RearFender", V(0, 0.66f, -0.74f), V(0.27f, 0.14f, 0.56f), k.P);
        // Four points make three runs, and Pipe rounds the two upper bends with joint balls.
        b.Pipe("SissyBar", 0.03f, Chrome, V(-0.13f, 0.64f, -0.62f), V(-0.1f, 1.12f, -0.68f), V(0.1f, 1.12f, -0.68f), V(0.13f, 0.64f, -0.62f));
        k.TailLight(V(0, 0.74f, -1.0f), V(0.08f, 0.05f, 0.04f));
        k.Plate(b, "RearPlate", V(0.22f, 0.5f, -0.86f), V(0, 180, 0), 0.15f, 0.1f, PlateWhite, Ink);

        k.Headlight(f, V(0, 0.84f, 0.44f), 0.2f);
        k.Handlebars();
        // Starts the pegs at 0.12 from the centre line instead of 0.08; with the peg point at 0.22
        // they end at 0.27.
        k.PegVisuals(0.12f);
    }

    /// <summary>
    /// The fairing, lamps, screen and mirrors belong to the body and stay still when steering. Only
    /// the fork legs, front wheel, fender, bars and grips turn.
    /// </summary>
    static void Sport(Kit k)
    {
        var g = k.G;
        g.Head = V(0, 1.0f, 0.46f); g.Seat = V(0, 0.88f, -0.22f); g.Grip = V(0.3f, 0.98f, 0.36f); g.Peg = V(0.16f, 0.46f, -0.18f);
        g.TyreFront = 0.12f; g.TyreRear = 0.18f; g.Wheel = WheelKind.Mag; g.SpokeBars = 3;
        g.Rim = k.S; g.Face = Shade(k.S, 0.7f); g.Spoke = k.S; g.ForkUpper = Gold; g.ForkLower = DarkMetal;
        g.Bars = BarKind.ClipOn;
        k.Frame();
        var b = k.Body; var f = k.Fork;
        k.ForkLegs(0.5f);

        // Full fairing: rounded nose with twin lamps, side panels, belly pan, screen.
        b.Ball("Nose", V(0, 0.9f, 0.55f), V(0.42f, 0.38f, 0.52f), k.P);
        foreach (var s in Sides)
        {
            b.Box("FairingSide", V(s * 0.18f, 0.62f, 0.17f), V(0.04f, 0.38f, 0.64f), k.P, V(-8, 0, 0));
            b.Box("FairingStripe", V(s * 0.2f, 0.66f, 0.17f), V(0.012f, 0.07f, 0.6f), k.S, V(-8, 0, 0));
            b.Ball("HeadLamp", V(s * 0.08f, 0.9f, 0.79f), V(0.1f, 0.07f, 0.05f), Lamp, unlit: true);
        }
        b.Shape(ShapeKind.Wedge, "BellyPan", V(0, 0.33f, 0.12f), V(0.34f, 0.14f, 0.52f), k.S, V(0, 180, 180));
        b.Box("Windscreen", V(0, 1.07f, 0.5f), V(0.3f, 0.02f, 0.26f), Smoke, V(-35, 0, 0));
        b.Box("Tank", V(0, 0.98f, 0.1f), V(0.32f, 0.18f, 0.38f), k.P);
        // The tank's top is at 1.07 and the stripe fills 1.07 to 1.08, so it rests on the surface.
        // Raise both together.
        b.Box("TankStripe", V(0, 1.075f, 0.1f), V(0.08f, 0.01f, 0.36f), k.S);
        k.SeatPad(-0.08f, -0.42f, 0.24f, 0.06f, SeatBlack);
        b.Shape(ShapeKind.Wedge, "Tail", V(0, 0.86f, -0.58f), V(0.26f, 0.18f, 0.5f), k.P, V(12, 0, 180));
        b.Box("TailStripe", V(0, 0.94f, -0.58f), V(0.265f, 0.03f, 0.36f), k.S, V(12, 0, 0));
        k.TailLight(V(0, 0.86f, -0.82f), V(0.1f, 0.04f, 0.03f));
        k.Plate(b, "RearPlate", V(0, 0.62f, -0.84f), V(-25, 180, 0), 0.16f, 0.11f, PlateWhite, Ink);

        b.Box("Engine", V(0, 0.42f, 0.05f), V(0.3f, 0.28f, 0.34f), EngineGrey);
        b.Shape(ShapeKind.Cylinder, "Exhaust", V(0.17f, 0.5f, -0.44f), V(0.13f, 0.44f, 0.13f), DarkMetal, V(-68, 0, 0));
        // Caps the exhaust's rear end, which a half length of 0.22 at -68 degrees puts near y
        // 0.58, z -0.64. The front end, near z -0.24, meets the link pipe.
        b.Shape(ShapeKind.Cylinder, "ExhaustTip", V(0.18f, 0.59f, -0.65f), V(0.09f, 0.05f, 0.09f), Chrome, V(-68, 0, 0));
        b.Rod("ExhaustLink", V(0.08f, 0.3f, 0.05f), V(0.16f, 0.42f, -0.26f), 0.05f, Alu);
        k.Swingarm(Alu, 0.07f, 0.46f, -0.14f);
        // Attached to the body, because the mirrors stand on the fairing; on the fork they would
        // swing through it.
        k.Mirrors(b, 1.02f, 0.5f, 0.19f);

        f.Ball("FrontFender", V(0, 0.69f, 0.72f), V(0.15f, 0.1f, 0.46f), k.P);
        k.Handlebars();
        k.PegVisuals();
    }

    static void Tourer(Kit k)
    {
        var g = k.G;
        g.Head = V(0, 1.02f, 0.45f); g.Seat = V(0, 0.84f, -0.22f); g.Grip = V(0.36f, 1.12f, 0.3f); g.Peg = V(0.2f, 0.4f, 0.0f);
        g.TyreFront = 0.13f; g.TyreRear = 0.17f; g.Wheel = WheelKind.Mag; g.SpokeBars = 5;
        g.Rim = Alu; g.Face = DarkMetal; g.Spoke = Alu; g.ForkHalf = 0.1f;
        g.BarColour = Chrome;
        k.Frame();
        var b = k.Body; var f = k.Fork;
        k.ForkLegs(0.5f);

        // Big fairing with a tall screen, twin lamps and lowers.
        b.Ball("Fairing", V(0, 0.94f, 0.56f), V(0.62f, 0.48f, 0.5f), k.P);
        b.Box("Windscreen", V(0, 1.24f, 0.58f), V(0.46f, 0.38f, 0.02f), Glass, V(-25, 0, 0));
        foreach (var s in Sides)
        {
            // The mirrored yaw turns each lamp slightly outwards, following the curve of the
            // fairing.
            b.Box("HeadLamp", V(s * 0.12f, 0.92f, 0.8f), V(0.15f, 0.08f, 0.03f), Lamp, V(0, s * 10, 0), unlit: true);
            b.Box("Indicator", V(s * 0.28f, 0.98f, 0.68f), V(0.05f, 0.03f, 0.03f), Amber, unlit: true);
            b.Box("Lower", V(s * 0.22f, 0.6f, 0.3f), V(0.06f, 0.3f, 0.3f), k.P, V(-10, 0, 0));
            b.Pipe("CrashBar", 0.03f, Chrome, V(s * 0.12f, 0.74f, 0.26f), V(s * 0.32f, 0.5f, 0.22f), V(s * 0.3f, 0.3f, 0.06f));
            // Hard panniers with lids in the second colour.
            b.Box("Pannier", V(s * 0.3f, 0.58f, -0.64f), V(0.2f, 0.34f, 0.5f), k.P);
            // Slightly larger than the case in width and length, and overlapping its top by 0.005,
            // so the lid shows as a rim with no seam.
            b.Box("PannierLid", V(s * 0.3f, 0.77f, -0.64f), V(0.21f, 0.05f, 0.51f), k.S);
            b.Box("PannierReflector", V(s * 0.3f, 0.62f, -0.9f), V(0.1f, 0.04f, 0.02f), TailLamp, unlit: true);
            // Flat twin: the cylinders stick out sideways.
            b.DiscX("BoxerCylinder", V(s * 0.24f, 0.38f, 0.14f), 0.16f, 0.16f, Alu).stripes = 6f;
            // Runs inwards towards the rear, from x 0.24 to 0.16. Its outer edge ends at 0.185,
            // inside the pannier's inner wall at 0.2.
            b.Pipe("Exhaust", 0.05f, Chrome, V(s * 0.24f, 0.3f, 0.2f), V(s * 0.2f, 0.3f, -0.3f), V(s * 0.16f, 0.4f, -0.84f));
        }
        b.Box("Console", V(0, 0.98f, 0.16f), V(0.38f, 0.16f, 0.36f), k.P);
        b.Box("Crankcase", V(0, 0.4f, 0.06f), V(0.3f, 0.26f, 0.36f), EngineGrey);
        k.SeatPad(0.0f, -0.44f, 0.36f, 0.1f, SeatBlack);
        // Placed in the seat's own space, not the bike's: local z -0.42 is -0.64 on the bike. It
        // is centred on the seat height, so its top is 0.05 above the rider's pad and it moves
        // with g.Seat.
        Part(k.SeatT, "PillionPad", ShapeKind.Cube, V(0, 0.0f, -0.42f), V(0.34f, 0.1f, 0.34f), SeatBlack);
        b.Box("Backrest", V(0, 1.06f, -0.84f), V(0.32f, 0.22f, 0.08f), SeatBlack, V(-12, 0, 0));
        b.Box("TopBox", V(0, 1.04f, -0.94f), V(0.42f, 0.28f, 0.18f), k.P);
        b.Box("TopBoxLid", V(0, 1.19f, -0.94f), V(0.43f, 0.04f, 0.19f), k.S);
        b.Box("RearBody", V(0, 0.8f, -0.68f), V(0.3f, 0.14f, 0.5f), k.P);
        k.TailLight(V(0, 0.78f, -0.94f), V(0.2f, 0.05f, 0.03f));
        k.Plate(b, "RearPlate", V(0, 0.62f, -0.96f), V(-10, 180, 0), 0.18f, 0.12f, PlateWhite, Ink);
        k.Swingarm(Alu, 0.07f, 0.44f, -0.14f);
        k.Mirrors(b, 1.04f, 0.62f, 0.3f);

        f.Ball("FrontFender", V(0, 0.69f, 0.72f), V(0.17f, 0.11f, 0.5f), k.P);
        k.Handlebars();
        k.PegVisuals(boards: true);
    }

    static void Superbike(Kit k)
    {
        var g = k.G;
        g.Head = V(0, 1.0f, 0.48f); g.Seat = V(0, 0.9f, -0.22f); g.Grip = V(0.28f, 0.95f, 0.38f); g.Peg = V(0.16f, 0.5f, -0.2f);
        g.TyreFront = 0.12f; g.TyreRear = 0.19f; g.Wheel = WheelKind.Mag; g.SpokeBars = 5;
        g.Rim = k.A; g.Face = Shade(k.S, 1f); g.Spoke = k.A; g.ForkUpper = Gold; g.ForkLower = SeatBlack;
        g.Bars = BarKind.ClipOn;
        k.Frame();
        var b = k.Body; var f = k.Fork;
        k.ForkLegs(0.5f);

        // Sharp, wedge-built fairing with winglets and slit lamps.
        b.Shape(ShapeKind.Wedge, "Nose", V(0, 0.88f, 0.6f), V(0.4f, 0.34f, 0.46f), k.P, V(0, 180, 0));
        b.Box("NoseBase", V(0, 0.66f, 0.5f), V(0.36f, 0.14f, 0.3f), k.P);
        b.Box("Windscreen", V(0, 1.07f, 0.44f), V(0.28f, 0.02f, 0.24f), Smoke, V(-28, 0, 0));
        foreach (var s in Sides)
        {
            // Yaw and roll both change sign with the side, which makes the two slits mirror
            // images.
            b.Box("HeadLamp", V(s * 0.09f, 0.78f, 0.76f), V(0.11f, 0.025f, 0.03f), Lamp, V(0, s * 15, s * 10), unlit: true);
            // The sign is reversed so that both outer tips droop: -8 degrees lowers the +X end and
            // 8 degrees lowers the -X end.
            b.Box("Winglet", V(s * 0.23f, 0.8f, 0.56f), V(0.12f, 0.02f, 0.14f), k.A, V(0, 0, s * -8));
            b.Box("FairingSide", V(s * 0.18f, 0.62f, 0.16f), V(0.04f, 0.4f, 0.66f), k.P, V(-10, 0, 0));
            b.Box("Vent", V(s * 0.2f, 0.64f, 0.3f), V(0.012f, 0.05f, 0.22f), k.A, V(-10, 0, 0));
            b.Box("Vent", V(s * 0.2f, 0.56f, 0.28f), V(0.012f, 0.05f, 0.22f), k.A, V(-10, 0, 0));
            b.Rod("TwinSpar", V(s * 0.1f, 0.96f, 0.42f), V(s * 0.13f, 0.56f, -0.14f), 0.06f, Alu, ShapeKind.Cube);
            b.Shape(ShapeKind.Cylinder, "Exhaust", V(s * 0.05f, 0.82f, -0.76f), V(0.075f, 0.22f, 0.075f), Chrome, V(96, 0, 0));
            // Ends the short pipe under the tail, whose rear is near z -0.87, with a dark disc
            // that reads as the opening.
            b.DiscZ("ExhaustTip", V(s * 0.05f, 0.81f, -0.88f), 0.06f, 0.02f, SeatBlack);
        }
        b.Shape(ShapeKind.Wedge, "BellyPan", V(0, 0.32f, 0.08f), V(0.34f, 0.16f, 0.56f), k.S, V(0, 180, 180));
        b.Box("Tank", V(0, 1.0f, 0.1f), V(0.32f, 0.18f, 0.36f), k.P);
        b.Box("TankStripe", V(0, 1.095f, 0.1f), V(0.1f, 0.01f, 0.34f), k.S);
        k.SeatPad(-0.08f, -0.38f, 0.22f, 0.05f, k.S);
        b.Shape(ShapeKind.Wedge, "Tail", V(0, 0.92f, -0.58f), V(0.24f, 0.2f, 0.5f), k.S, V(16, 0, 180));
        // Has the tail's 16 degree pitch so that it runs parallel to it; change the two angles
        // together.
        b.Box("TailStripe", V(0, 1.01f, -0.56f), V(0.06f, 0.02f, 0.42f), k.P, V(16, 0, 0));
        k.TailLight(V(0, 0.94f, -0.83f), V(0.12f, 0.02f, 0.03f));
        k.Plate(b, "RearPlate", V(0, 0.6f, -0.8f), V(-30, 180, 0), 0.16f, 0.11f, PlateWhite, Ink);

        b.Box("Engine", V(0, 0.42f, 0.06f), V(0.3f, 0.28f, 0.34f), EngineGrey);
        k.Swingarm(Alu, 0.08f, 0.46f, -0.14f);
        k.Mirrors(b, 1.0f, 0.52f, 0.18f);

        f.Ball("FrontFender", V(0, 0.69f, 0.72f), V(0.15f, 0.1f, 0.46f), k.S);
        k.Handlebars();
        k.PegVisuals();
    }

    static void Rocket(Kit k)
    {
        var g = k.G;
        g.Head = V(0, 0.98f, 0.46f); g.Seat = V(0, 0.93f, -0.24f); g.Grip = V(0.28f, 0.99f, 0.36f); g.Peg = V(0.17f, 0.48f, -0.16f);
        // Glow makes BuildWheel add an unlit ring in the accent colour. At 0.54 across it is wider
        // than the 0.5 rim and stands 0.008 proud of the tyre on each side, so it shows as a thin
        // band.
        g.TyreFront = 0.12f; g.TyreRear = 0.16f; g.Wheel = WheelKind.Glow; g.SpokeBars = 3;
        g.Rim = DarkMetal; g.Face = Color.Hex("#263238"); g.Spoke = k.P; g.ForkUpper = k.P; g.ForkLower = k.P;
        g.Bars = BarKind.ClipOn; g.BarColour = k.P;
        k.Frame();
        var b = k.Body; var f = k.Fork;
        k.ForkLegs(0.5f);

        // A sealed capsule hull with a nose cone, canopy, fins and glowing jets.
        b.Shape(ShapeKind.Capsule, "Hull", V(0, 0.72f, -0.05f), V(0.4f, 1.4f, 0.42f), k.P, V(90, 0, 0));
        b.Shape(ShapeKind.Cone, "NoseCone", V(0, 0.86f, 0.74f), V(0.34f, 0.42f, 0.34f), k.P, V(90, 0, 0));
        b.Ball("Canopy", V(0, 1.0f, 0.3f), V(0.3f, 0.2f, 0.42f), new Color(0.3f, 0.85f, 1f, 0.65f));
        // Stands in for the kit's headlight, in the accent colour and unlit so that scene lighting
        // does not dim it.
        b.Box("LampStrip", V(0, 0.9f, 0.88f), V(0.2f, 0.03f, 0.03f), k.A, unlit: true);
        b.Shape(ShapeKind.Wedge, "TopFin", V(0, 1.05f, -0.66f), V(0.03f, 0.28f, 0.42f), k.S, V(0, 180, 0));
        foreach (var s in Sides)
        {
            // The roll is mirrored by the side so that the two fins splay symmetrically.
            b.Shape(ShapeKind.Wedge, "SideFin", V(s * 0.24f, 0.84f, -0.68f), V(0.03f, 0.22f, 0.36f), k.S, V(0, 180, s * 50));
            b.Box("GlowStripe", V(s * 0.205f, 0.72f, -0.02f), V(0.01f, 0.03f, 1.0f), k.A, unlit: true);
            b.DiscZ("Jet", V(s * 0.1f, 0.7f, -0.82f), 0.14f, 0.16f, DarkMetal);
            // The jet housing ends at z -0.90 and this disc reaches -0.915, so the glow shows at
            // the nozzle. Set inside the housing it would be hidden.
            b.DiscZ("JetGlow", V(s * 0.1f, 0.7f, -0.905f), 0.1f, 0.02f, k.S, unlit: true);
        }
        k.SeatPad(-0.06f, -0.46f, 0.22f, 0.05f, SeatBlack);
        k.TailLight(V(0, 0.86f, -0.86f), V(0.08f, 0.03f, 0.02f));
        k.Plate(b, "RearPlate", V(0, 0.56f, -0.78f), V(-20, 180, 0), 0.16f, 0.1f, k.A, Ink);
        k.Swingarm(DarkMetal, 0.07f, 0.5f, -0.2f);
        f.Ball("FrontFender", V(0, 0.69f, 0.72f), V(0.15f, 0.1f, 0.46f), k.S);
        k.Handlebars();
        k.PegVisuals();
    }
}
