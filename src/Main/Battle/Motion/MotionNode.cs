/*
 * Describes one motion node in editable form: a type, shared settings for easing, life window and
 * height mapping, and parameter fields for the different types side by side.
 * MotionConfigBuilder.Bake reads the shared settings and the parameters belonging to the current
 * type. After assigning type, call OnTypeChanged, which uses the private type lists to reset
 * settings the new type cannot use and finishes with ClampLifeRange. Bake calls ClampLifeRange
 * again but does not repeat the other resets. The static helpers classify a type without needing a
 * node.
 */
using System;
using System.Numerics;
using HotFix.Game;

namespace FECS.Game
{
    /// <summary>
    /// The authoring form of one motion node, as the downloaded logic edits and bakes it. Defaults, ranges and
    /// tooltips are those the authoring data was made with; the ranges are metadata, only <see cref="ClampLifeRange"/>
    /// and <see cref="OnTypeChanged"/> change values.
    /// </summary>
    [Serializable]
    public class MotionNode
    {
        /// <summary>
        /// A plain field, so assigning it resets nothing; OnTypeChanged has to be called
        /// afterwards.
        /// </summary>
        public MotionNodeType type = MotionNodeType.Linear;
        /// <summary>
        /// A disabled node is skipped by Bake: it takes none of the four plan places and its life
        /// range is left as it is.
        /// </summary>
        public bool enabled = true;
        /// <summary>
        /// Baked as a byte; a value other than 0 also marks the whole clip as having non-linear
        /// easing.
        /// </summary>
        public EaseType easingType = EaseType.Linear;

        /// <summary>
        /// Bake copies this unchanged, so a value beyond the shown range reaches the clip, and the
        /// limit of 0.99 is applied where the value is used.
        /// </summary>
        [Range(0f, 0.99f)]
        [Tooltip("将节点缓动结果限制在此最小值以上，避免 Loop 时速度降为 0")]
        public float easingMin;

        /// <summary>
        /// X is the start and Y the end, as shares of the clip rather than seconds. ClampLifeRange
        /// is what keeps them ordered and inside 0 to 1.
        /// </summary>
        [Tooltip("相对本曲线持续时间。持续 1 秒时 0.2~0.5 = 只在 0.2s~0.5s 参与（共 0.3 秒），该节点整条曲线压缩进这段窗口。默认 0~1 全程参与，运行时不走窗口裁剪。旧资产未配按全程处理。")]
        public Vector2 lifeRange = new Vector2(0f, 1f);

        /// <summary>
        /// Any value except None also sets the plan's needs-mapping byte. Bake does not check it
        /// against the type, so for types that set their own height it is OnTypeChanged that puts
        /// it back to None.
        /// </summary>
        [Tooltip("将2D平面运动的某个轴附加到Y轴（高度）")]
        public YAxisMapping yAxisMapping = YAxisMapping.None;
        /// <summary>
        /// These two become bits 0 and 1 of the plan's suppress mask, which counts only together
        /// with a y-axis mapping.
        /// </summary>
        public bool suppressX;
        public bool suppressZ;

        /// <summary>
        /// Parameters of the other types remain on the node and are ignored by Bake. OnTypeChanged
        /// does not touch them either, so switching the type and back again keeps the authored
        /// values.
        /// </summary>
        public Vector3 param_EndPoint = new Vector3(100f, 0f, 0f);
        public Vector3 param_Velocity = new Vector3(20f, 0f, 0f);
        public Vector3 param_ConstAcc_V0 = new Vector3(0f, 0f, 20f);
        public Vector3 param_ConstAcc_A = new Vector3(0f, 0f, 0f);
        public float param_RadialSpeed = 10f;

        [Range(-720f, 720f)]
        public float param_AngularSpeed = 180f;

        [Range(0f, 360f)]
        public float param_Polar_AngleOffset;
        public float param_PolarAcc_Vr0 = 10f;
        public float param_PolarAcc_Ar;

        [Range(-720f, 720f)]
        public float param_PolarAcc_Omega0 = 180f;

        [Range(-720f, 720f)]
        public float param_PolarAcc_Alpha;

        [Range(0f, 360f)]
        public float param_PolarAcc_AngleOffset;
        /// <summary>
        /// The FlyToTarget fields are not baked in the order they are declared: speed is followed
        /// by turn response, arrive radius, acceleration and its delay.
        /// MotionConfigBuilder.WriteParams holds the slot order, so reordering fields here does not
        /// alter the baked clip.
        /// </summary>
        public float param_FlyToTarget_Speed = 30f;
        public float param_FlyToTarget_Acceleration;
        public float param_FlyToTarget_AccelerationDelay;

        [Tooltip("0=旧直线对准，可和高度/李萨如组合且行为不变。>0=限速转向，前段慢转，可再叠高度、偏移。")]
        public float param_FlyToTarget_TurnResponse;

        [Tooltip("冲刺后段转向。0=全程用上面的转向响应。")]
        public float param_FlyToTarget_TurnCloseResponse;
        public float param_FlyToTarget_TurnRampTime;

        [Tooltip("距目标小于该值时朝向对准；再进入到达半径则必中。0=关闭。")]
        public float param_FlyToTarget_AlignSnapDistance;

        [Tooltip("开了吸附后，进入该半径必中。0=走到目标点才结束（旧行为）。")]
        public float param_FlyToTarget_ArriveRadius;
        public float param_FlyToTarget_FaceTauFar;

        /// <summary>
        /// Start of the SeekSteer group, whose phases are brake, hold and dash. Sixteen of its
        /// values fill the node's parameter slots completely, so a further one needs a field on the
        /// clip.
        /// </summary>
        [Tooltip("进入节点后先用这段时间从『减速起始速度』线性减到『转身末速度』，期间沿剑身朝向滑行（惯性），并按速度耦合的方式朝目标转向；0=跳过")]
        public float param_Steer_BrakeDuration = 0.3f;

        [Tooltip("0=沿用切入时的实际速度；>0 时取『切入速度』与该值中的较大者，保证慢速环绕切入也有一段明显的滑行（手写飞剑为 45）")]
        public float param_Steer_BrakeStartSpeed = 45f;
        public float param_Steer_BrakeEndSpeed;

        [Tooltip("转向响应 = 当前速度 × 增益 × (0.1 + 0.8×进度)，指数逼近目标方向：速度越低转得越慢，停下即不再转，滑行轨迹是弧线而不是原地掉头。1=与手写飞剑一致；0=减速段不转向")]
        public float param_Steer_BrakeTurnGain = 1f;
        public float param_Steer_HoldDuration = 0.1f;

        /// <summary>
        /// Stored as a float in the clip; whole numbers this small convert exactly.
        /// </summary>
        [Range(0f, 4f)]
        [Tooltip("0=关闭；1-4=停顿时长乘以随机通道 X/Y/Z/W，让每颗弹幕错开出发")]
        public int param_Steer_HoldChannel;
        public float param_Steer_DashSpeed = 80f;
        public float param_Steer_DashAccel = 200f;
        public float param_Steer_MaxSpeed = 300f;

        [Tooltip("冲刺中朝向以指数方式逼近目标方向的速率：越大越快对准（起步先沿剑身方向再甩向目标）。手写飞剑约 15~30；0=不转向")]
        public float param_Steer_DashTurnResponse = 20f;

        [Tooltip("与目标距离小于该值即判定到达，节点结束（时长字段作为超时兜底）")]
        public float param_Steer_ArriveRadius = 2.4f;

        /// <summary>
        /// This field and the three after it are baked into clip-wide fields instead of the node's
        /// slots, so SeekSteer nodes of one clip share them.
        /// </summary>
        [Tooltip("冲刺后段朝目标转的速率。0=关闭，全程用上面的『冲刺转向响应』（旧手感）。前段慢后段快：这里填大、下面填加速时长。")]
        public float param_Steer_TurnCloseResponse;

        [Tooltip("冲刺开始后用这段时间、按平方曲线从『冲刺转向响应』收到『近距转向响应』。0 且近距>0=冲刺一开始就用近距。")]
        public float param_Steer_TurnRampTime;

        [Tooltip("距目标小于该值时朝向立刻对准；再进入到达半径则必中，不再要求夹角，避免擦身绕圈。0=关闭。建议大于到达半径。")]
        public float param_Steer_AlignSnapDistance;

        [Tooltip("剑身跟上朝向的前段平滑。0=系统默认 0.05；>0 时前段用该值，后段收到约 0.008，吸附时几乎瞬间对准。")]
        public float param_Steer_FaceTauFar;
        /// <summary>
        /// X and Y go to separate slots, as do those of the frequency below. By default X is 0 in
        /// both, so only the Y component carries noise.
        /// </summary>
        public Vector2 param_Steer_NoiseAmp = new Vector2(0f, 8f);
        public Vector2 param_Steer_NoiseFreq = new Vector2(0f, 6f);

        [Tooltip("距目标小于该距离时噪声线性归零，避免蹭偏")]
        public float param_Steer_NoiseFade = 12f;
        public Vector3 param_ControlPoint = new Vector3(50f, 20f, 0f);
        public Vector3 param_Bezier2_End = new Vector3(100f, 0f, 0f);
        public Vector3 param_Control1 = new Vector3(30f, 20f, 0f);
        public Vector3 param_Control2 = new Vector3(70f, 20f, 0f);
        public Vector3 param_Bezier3_End = new Vector3(100f, 0f, 0f);
        /// <summary>
        /// Centre of the Circle type, baked into its first three slots with the radius in the
        /// fourth.
        /// </summary>
        public Vector3 param_Center = new Vector3(0f, 0f, 0f);
        public float param_Radius = 20f;

        [Range(-1440f, 1440f)]
        public float param_Circle_AngularSpeed = 180f;

        [Range(0f, 360f)]
        public float param_StartAngle;

        /// <summary>
        /// Radius, angular speed and start angle each have their own channel number, so they can
        /// share one random channel or use different ones.
        /// </summary>
        [Range(0f, 4f)]
        [Tooltip("0 = 关闭；1-4 = 使用随机通道 X,Y,Z,W 作为半径缩放")]
        public int param_Circle_RadiusChannel;

        [Range(0f, 4f)]
        [Tooltip("0 = 关闭；1-4 = 使用随机通道 X,Y,Z,W 作为角速度缩放")]
        public int param_Circle_AngularChannel;

        [Range(0f, 4f)]
        [Tooltip("0 = 关闭；1-4 = 使用随机通道 X,Y,Z,W 作为起始角度偏移（-180~180度）")]
        public int param_Circle_StartAngleChannel;

        // The tooltip's "-1~1" is what the authoring data shows; the range and the evaluator's clamp are -5 to 5.
        [Range(-5f, 5f)]
        [Tooltip("半径变化对角速度的影响：1 = full effect, 0 = no effect，范围 -1~1")]
        public float param_Circle_AngularSlope;

        [Range(0f, 2f)]
        [Tooltip("半径通道映射对高度的影响比例：1 = 高度变化等于半径变化，0 = 高度不变")]
        public float param_Circle_HeightRatio = 1f;
        public float param_Spiral_StartRadius = 5f;
        public float param_Spiral_EndRadius = 50f;

        [Range(0f, 360f)]
        public float param_Spiral_AngleOffset;
        public bool param_Spiral_ClampRadius;
        /// <summary>
        /// Baked as 1 or 0. The time constant below is written even when this is off, and is raised
        /// to at least 0.00001 on the way.
        /// </summary>
        public bool param_CenterBind_Enable;
        public float param_CenterBind_Tau = 0.3f;
        public bool param_Center_UseFollower_Circle;
        public bool param_Center_UseFollower_Spiral;
        public float param_Amplitude = 10f;
        public float param_Frequency = 2f;
        public Vector3 param_Lissajous_Center = new Vector3(0f, 0f, 0f);
        public bool param_Center_UseFollower_Lissajous;
        public Vector2 param_Lissajous_Amplitude = new Vector2(30f, 30f);
        public Vector2 param_Lissajous_Frequency = new Vector2(3f, 2f);

        [Range(0f, 360f)]
        public float param_Lissajous_Phase;

        [Range(0f, 4f)]
        [Tooltip("0 = 关闭；1-4 = 使用随机通道 X,Y,Z,W 作为相位偏移")]
        public int param_Lissajous_PhaseChannel;
        public Vector3 param_Cardioid_Center = new Vector3(0f, 0f, 0f);
        public bool param_Center_UseFollower_Cardioid;
        public float param_Cardioid_Size = 20f;

        [Range(0f, 360f)]
        public float param_Cardioid_Rotation;
        public float param_Height_Start;
        public float param_Height_End = 50f;
        /// <summary>
        /// Start, peak and end height are baked in this order into slots 0 to 2.
        /// </summary>
        public float param_Parabola_StartHeight;
        public float param_Parabola_PeakHeight = 30f;
        public float param_Parabola_EndHeight;
        /// <summary>
        /// Base height, amplitude and frequency take slots 0 to 2, the same places the parabola
        /// uses; the node type tells a reader which meaning applies.
        /// </summary>
        public float param_HeightWave_BaseHeight = 10f;
        public float param_HeightWave_Amplitude = 10f;
        public float param_HeightWave_Frequency = 2f;
        public float param_Bounce_StartHeight = 30f;
        public float param_Bounce_GroundHeight;

        [Range(1f, 10f)]
        public int param_Bounce_Count = 3;

        [Range(0.1f, 0.9f)]
        public float param_Bounce_Damping = 0.6f;

        /// <summary>The category of a node type; values outside the known types are modifiers.</summary>
        public static MotionNodeCategory GetCategory(MotionNodeType type) => type switch
        {
            MotionNodeType.Linear or MotionNodeType.Bezier2 or MotionNodeType.Bezier3 or MotionNodeType.Circle or MotionNodeType.Spiral
                or MotionNodeType.Wave or MotionNodeType.Lissajous or MotionNodeType.Cardioid or MotionNodeType.FlyToTarget
                or MotionNodeType.SeekSteer => MotionNodeCategory.Position,
            MotionNodeType.ConstantVelocity or MotionNodeType.ConstantAcceleration or MotionNodeType.PolarVelocity
                or MotionNodeType.PolarAcceleration => MotionNodeCategory.Velocity,
            MotionNodeType.HeightLinear or MotionNodeType.HeightParabola or MotionNodeType.HeightWave
                or MotionNodeType.HeightBounce => MotionNodeCategory.Height,
            _ => MotionNodeCategory.Modifier,
        };

        /// <summary>True for types whose curve already moves in three dimensions; planar types and unknown values are false.</summary>
        public bool IsNaturally3D() => IsNaturally3D(type);

        /// <summary>True for the types that end the motion by arriving at the target.</summary>
        public static bool IsArrivalTerminated(MotionNodeType type) => type is MotionNodeType.FlyToTarget or MotionNodeType.SeekSteer;

        /// <summary>False for the velocity-driven and steering types, whose progress is not a curve of time.</summary>
        public bool SupportsEasing() => !IsUneased(type);

        /// <summary>Resets what a new type cannot use, then normalises the life range.</summary>
        public void OnTypeChanged()
        {
            // Both tests read the new type, so it must be assigned before the call. They are
            // independent: SeekSteer passes both, Linear only this one, PolarVelocity only the
            // second, and Circle neither, so a Circle node keeps its mapping and easing.
            if (IsNaturally3D(type))
            {
                // These types produce their own height, so a planar axis mapped onto Y would
                // conflict with it; the suppress switches mean nothing without a mapping.
                yAxisMapping = YAxisMapping.None;
                suppressX = false;
                suppressZ = false;
            }
            if (IsUneased(type))
            {
                // Progress of these types is not a curve of time, so an easing left over from the
                // previous type would have nothing to act on.
                easingType = EaseType.Linear;
                easingMin = 0f;
            }
            ClampLifeRange();
        }

        /// <summary>Clamps both ends to 0..1; a window with no width becomes the whole clip.</summary>
        public void ClampLifeRange()
        {
            float x = Math.Clamp(lifeRange.X, 0f, 1f);
            float y = Math.Clamp(lifeRange.Y, 0f, 1f);
            // The end must exceed the start by more than 0.0001. So (0.2, 0.5) is kept, a reversed
            // (0.6, 0.4) becomes (0, 1), and (1.2, 1.5) is first clamped to (1, 1) and then also
            // becomes (0, 1). The result therefore has a positive width for ordinary numbers.
            lifeRange = y <= x + 0.0001f ? new Vector2(0f, 1f) : new Vector2(x, y);
        }

        /// <summary>
        /// Types left out, such as Circle, Spiral, Wave and the polar ones, may keep a y-axis
        /// mapping. A new type falls into that group until it is added here.
        /// </summary>
        private static bool IsNaturally3D(MotionNodeType type) => type switch
        {
            MotionNodeType.Linear or MotionNodeType.ConstantVelocity or MotionNodeType.ConstantAcceleration or MotionNodeType.Bezier2
                or MotionNodeType.Bezier3 or MotionNodeType.HeightLinear or MotionNodeType.HeightParabola or MotionNodeType.HeightWave
                or MotionNodeType.HeightBounce or MotionNodeType.FlyToTarget or MotionNodeType.SeekSteer => true,
            _ => false,
        };

        /// <summary>
        /// Shared by SupportsEasing and OnTypeChanged, so what is reported and what is reset agree.
        /// FlyToTarget and the two acceleration types are not listed and keep their easing.
        /// </summary>
        private static bool IsUneased(MotionNodeType type) => type is MotionNodeType.ConstantVelocity or MotionNodeType.PolarVelocity or MotionNodeType.SeekSteer;
    }
}
