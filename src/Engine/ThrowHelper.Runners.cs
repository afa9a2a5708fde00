/*
 * Adds constants, one throwing helper and one exception factory to the partial class ThrowHelper.
 * A caller can pass a constant to a general thrower of the class, such as ThrowInvalidOperation,
 * while a text with arguments is put together here once a check has failed. Nothing here tests a
 * condition or keeps state, so the caller's check alone decides when an error arises.
 */
using System;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace Nimbo.Engine
{
    // The texts of the runners, web requests, transform-access arrays and the overlay GUI.
    internal static partial class ThrowHelper
    {
        // ---- Runners ----
        internal const string TimeStepNotFinite = "The time step must be a finite value above 0.";
        internal const string WindowNotOpened = "The window could not be opened (no display? run headless or under a virtual display).";
        internal const string RunnerAlreadyStarted = "The runner was already started.";
        internal const string AnotherRunnerRunning = "Another runner is running.";
        internal const string RunnerNotRunning = "The runner is not running.";

        // ---- Web requests ----
        internal const string RequestAlreadySent = "The request was already sent.";
        internal const string BodyLimitNegative = "The body limit must be 0 or more bytes.";
        internal const string BadContentHeader = "Bad content header.";
        internal const string BadHeader = "Bad header.";

        /// <summary>
        /// The limit is written with the invariant culture, so 0.5 reads "0.5" and not "0,5" under
        /// a locale with decimal commas. The refused value goes in unformatted, as the exception's
        /// ActualValue.
        /// </summary>
        [DoesNotReturn]
        internal static void ThrowTimeoutOutOfRange(string paramName, float value, float maxSeconds) =>
            throw new ArgumentOutOfRangeException(paramName, value, "The time-out must be from 0 to " + maxSeconds.ToString(CultureInfo.InvariantCulture) + " seconds.");

        // ---- Transform-access arrays ----
        internal const string TransformIndexOutside = "Index is outside the transform array.";

        // ---- Scene components ----
        internal static InvalidOperationException ComponentNotAttachedException() =>
            new InvalidOperationException("The component is not attached to a scene object.");

        // ---- Overlay GUI ----
        internal const string EndScrollWithoutBegin = "EndScrollView without BeginScrollView.";
        internal const string MoreGroupsEnded = "More groups ended than begun.";
    }
}
