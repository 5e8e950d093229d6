/*
 * Drives purchases from Lua against a simulated store whose behaviour is set with Configure. The
 * constructor installs the finish and cancel callbacks and a buy function in the shared script
 * state; the callbacks note the result and the order state. StartPurchase returns before the
 * outcome is known, so tests call Settle before reading Seen.
 */
using Velt.Engine;

namespace Velt.Tests.Sdk;

/// <summary>Scripts buying through the purchase facade, against the library's store simulation.</summary>
public sealed class PurchaseScriptTests : ServiceTest
{
    /// <summary>
    /// The product id is set before StartPurchase, which takes no arguments. The returned serial
    /// identifies the order just started.
    /// </summary>
    public PurchaseScriptTests() => State.DoString("""
        purchase.DidPurchaseFinishedCallback = function(e) see(describe(e) .. " " .. purchase:GetOtherInfo("OrderState")) end
        purchase.DidPurchaseCancelCallback = function() see("cancel " .. purchase:GetOtherInfo("OrderState")) end
        purchase:Prepare()
        function buy(product)
          purchase:SetOtherInfo(Velt.GAOtherInfo.ProductId, product)
          purchase:StartPurchase()
          return purchase:GetOtherInfo("OrderSerial")
        end
        """);

    /// <summary>
    /// An error is described by its numbers and text, a success as "ok", and a cancellation arrives
    /// through its own callback. The last word of each expected line is the OrderState at that
    /// moment.
    /// </summary>
    [Theory]
    [InlineData("success", "ok purchased")]
    [InlineData("cancel", "cancel cancelled")]
    [InlineData("failure", "-5000/1/1/payment declined (simulated) failed")]
    public void A_purchase_reaches_the_script_with_the_configured_outcome(string outcome, string seen)
    {
        Configure("purchase.outcome", outcome);

        // The serial is already available when buy returns, before any callback has run.
        Assert.Equal("order-1", State.DoString("return buy('coins_100')")[0]);
        Settle();

        Assert.Equal([seen], Seen());
    }

    [Fact]
    public void A_pending_purchase_says_so_and_completes_later_with_success()
    {
        Configure("purchase.outcome", "pending");
        Configure("purchase.pendingMilliseconds", "300");

        State.DoString("buy('coins_550')");
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // Polls every 5 ms for at most 5 seconds, since the state changes on the library's side.
        // The "as" binds tighter than "!=", so this compares strings.
        while (State.DoString("return purchase:GetOtherInfo('OrderState')")[0] as string != "pending" && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        // Repeated after the loop so that a timeout fails here and shows the actual state.
        Assert.Equal("pending", State.DoString("return purchase:GetOtherInfo('OrderState')")[0]);
        // Gives a waiting callback the chance to run: being pending must not reach the script.
        // This has to happen before the 300 ms are over.
        EngineLoop.Step(0.016f);
        Assert.Empty(Seen());
        Settle();

        Assert.Equal(["ok purchased"], Seen());
        Assert.Equal(["purchase order-1 of coins_550 pending", "purchase order-1 of coins_550 completed"], Calls("purchase "));
    }

    /// <summary>
    /// The error text decides, not the code: with code 5 and no text the script sees "ok", while
    /// the order state still reads "failed".
    /// </summary>
    [Fact]
    public void A_failure_reported_with_an_empty_text_is_success_whatever_its_code()
    {
        Configure("purchase.outcome", "failure");
        Configure("purchase.failureCode", "5");
        Configure("purchase.failureText", "");

        State.DoString("buy('coins_100')");
        Settle();

        Assert.Equal(["ok failed"], Seen());
    }

    [Fact]
    public void The_product_list_is_JSON_from_the_configured_products_and_an_unknown_product_fails()
    {
        // Entries are id=price, separated by semicolons. The third id holds quotes and a
        // backslash, which the JSON must escape to parse back unchanged.
        Configure("purchase.products", "gem=1.99;名字=0.5;say \"hi\"\\=2");

        // The JSON is fetched and parsed here; only the projection to "id=price" waits until the
        // assertion.
        var products = System.Text.Json.JsonDocument.Parse((string)State.DoString("return purchase:GetOtherInfo('Products')")[0]!)
            .RootElement.EnumerateArray().Select(p => p.GetProperty("id").GetString() + "=" + p.GetProperty("price").GetString());
        State.DoString("buy('coins_100')");
        Settle();

        Assert.Equal(["gem=1.99", "名字=0.5", "say \"hi\"\\=2"], products);
        Assert.Equal([$"{ErrorDomain.SDK}/3/3/no product \"coins_100\" in the store failed"], Seen());
    }

    [Fact]
    public void The_forwarded_calls_reach_the_library_with_their_values()
    {
        State.DoString("""
            purchase:SetPrice(0.99)
            purchase:SetDefaultPurchaseSDKByClassName("Desk")
            purchase:PriceToLocal("{}")
            purchase:SetSyncParam("k", "v")
            purchase:CallFuntionBegin()
            purchase:AddFunctionParam("OrderSerial", "order-9")
            purchase:CallFunction("consume")
            purchase:CallFunctionEnd()
            """);

        Assert.Equal("v", State.DoString("return purchase:GetSyncParam('k')")[0]);
        State.DoString("purchase:CleanSyncParam()");
        Assert.Null(State.DoString("return purchase:GetSyncParam('k')")[0]);
        // Skips the entry left by the constructor's setup. The price crosses as a float, so 0.99
        // is logged as 0.9900000095. "consume" adds a line of its own between CallFunction and
        // CallFunctionEnd, which makes nine entries; the later sync parameter calls are left out.
        Assert.Equal([
            "CPurchaseSetPrice(0.9900000095)", "CPurchaseSetDefaultPurchaseSDKByClassName(\"Desk\")", "CPurchasePriceToLocal(\"{}\")",
            "CPurchaseSetSyncParam(\"k\", \"v\")", "CPurchaseCallFuntionBegin()", "CPurchaseAddFunctionParam(\"OrderSerial\", \"order-9\")",
            "CPurchaseCallFunction(\"consume\")", "order order-9 consumed", "CPurchaseCallFunctionEnd()",
        ], VeltcoreDesktop.ServiceCalls().Skip(1).Take(9));
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData("2", false)]
    public void IsDefault_is_true_only_when_the_library_answers_exactly_1(string answer, bool expected)
    {
        Configure("purchase.isDefault", answer);
        Assert.Equal(expected, State.DoString("return purchase:IsDefault()")[0]);
    }
}
